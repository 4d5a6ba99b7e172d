using System.Diagnostics;
using Client.Desktop.Platform;

namespace Client.Tests.Platform;

public sealed class OsNetworkReachabilityTests
{
    private const string RouteHeader = "Iface\tDestination\tGateway \tFlags\tRefCnt\tUse\tMetric\tMask\t\tMTU\tWindow\tIRTT";
    /// <summary>
    /// Addresses are hexadecimal with their bytes reversed: gateway 010200C0 is 192.0.2.1.
    /// Destination and mask of zero make it the default route, and flags 0003 are up (1) plus
    /// gateway (2).
    /// </summary>
    private const string V4Default = "eth0\t00000000\t010200C0\t0003\t0\t0\t0\t00000000\t0\t0\t0";
    private const string V4Subnet = "eth0\t000200C0\t00000000\t0001\t0\t0\t0\t00FFFFFF\t0\t0\t0";
    private const string V6Default = "00000000000000000000000000000000 00 00000000000000000000000000000000 00 fd000000000000000000000000000001 00000400 00000002 00000000 00000003     wlan0";
    /// <summary>
    /// Has the all-zero destination and prefix of a default route, but its flags 00200200 lack the
    /// up bit.
    /// </summary>
    private const string V6LoopbackReject = "00000000000000000000000000000000 00 00000000000000000000000000000000 00 00000000000000000000000000000000 ffffffff 00000001 00000000 00200200       lo";
    /// <summary>
    /// Up, but a route to the single address ::1, since prefix length 80 is hexadecimal for 128.
    /// </summary>
    private const string V6Loopback = "00000000000000000000000000000001 80 00000000000000000000000000000000 00 00000000000000000000000000000000 00000000 00000002 00000000 80200001       lo";

    /// <summary>
    /// The false rows each lack one thing: the interface is not up, the route is no default, flags
    /// 0002 lack the up bit, the interface is loopback, or there is no route.
    /// </summary>
    public static TheoryData<string, string, string[], bool> Tables => new()
    {
        { V4Default, "", ["eth0", "wlan0"], true },
        { V4Default, "", ["wlan0"], false },
        { V4Subnet, "", ["eth0"], false },
        { V4Default.Replace("\t0003\t", "\t0002\t"), "", ["eth0"], false },
        { "", V6Default, ["wlan0"], true },
        { "", V6LoopbackReject + "\n" + V6Loopback, ["lo"], false },
        { "lo\t00000000\t00000000\t0001\t0\t0\t0\t00000000\t0\t0\t0", "", ["lo"], false },
        { "", "", ["eth0"], false },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void ReachableOnlyWithAUsableDefaultRouteThroughAnInterfaceThatIsUp(string route, string ipv6Route, string[] upInterfaces, bool expected)
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir["route"], RouteHeader + "\n" + route + "\n");
        File.WriteAllText(dir["ipv6_route"], ipv6Route + "\n");
        Assert.Equal(expected, new OsNetworkReachability(dir.Path, upInterfaces.Contains).IsReachable);
    }

    [Fact]
    public void MissingRouteTablesMeanUnreachable()
    {
        using var dir = new TempFolder();
        // Every interface counts as up here, so only the missing files can make the answer false.
        Assert.False(new OsNetworkReachability(dir["absent"], _ => true).IsReachable);
    }

    [Fact]
    public void ANetworkNamespaceWithOnlyLoopbackIsUnreachable()
    {
        // The route tables as a fresh network namespace shows them, read by the system's own tools inside one.
        using var dir = new TempFolder();
        var info = new ProcessStartInfo("unshare") { RedirectStandardError = true, UseShellExecute = false };
        // The argument after the script becomes $0 inside sh, so the folder's path needs no
        // escaping in the script text.
        foreach (var arg in new[] { "--net", "sh", "-c", "cat /proc/net/route > \"$0\"/route; cat /proc/net/ipv6_route > \"$0\"/ipv6_route", dir.Path })
            info.ArgumentList.Add(arg);
        using (var process = Process.Start(info)!)
        {
            var error = process.StandardError.ReadToEnd();
            process.WaitForExit();
            Assert.True(process.ExitCode == 0, "unshare failed: " + error);
        }
        // Missing tables also read as unreachable, so without this check the next one could pass
        // with nothing captured.
        Assert.True(File.Exists(dir["route"]));
        Assert.False(new OsNetworkReachability(dir.Path, _ => true).IsReachable);
    }
}
