using System.Net;
using Server.Admin;
using Server.Hosting;
using Server.Tests.Support;

namespace Server.Tests.Hosting;

/// <summary>One server per data folder: a second start is refused before it writes anything, and the first keeps
/// its token.</summary>
public sealed class DataFolderLockTests
{
    private static ServerSettings Over(TempFolder folder) => ServerSettings.Parse(
        ["--data", folder.Path, "--listen", "http://127.0.0.1:0", "--pictures-listen", "https://127.0.0.1:0", "--admin-listen", "http://127.0.0.1:0"],
        new Dictionary<string, string>());

    [Fact]
    public async Task A_second_server_on_a_held_folder_is_refused_and_the_first_keeps_answering_with_its_token()
    {
        using var folder = new TempFolder();
        var first = await ServerHost.StartAsync(Over(folder), _ => { }, accountOptions: AccountHarness.Fast);
        var token = OperatorToken.Read(folder.Path);

        var refused = await Assert.ThrowsAsync<HostStartException>(() => ServerHost.StartAsync(Over(folder), _ => { }, accountOptions: AccountHarness.Fast));
        Assert.Equal(HostStartException.FolderInUse, refused.ExitCode);
        Assert.Equal($"data folder {folder.Path} is in use by another server; stop it or give another --data", refused.Message);
        Assert.Equal(token, OperatorToken.Read(folder.Path));
        using (var http = ServerFixture.Operator(first.AdminAddress.ToString(), folder.Path))
        using (var status = await http.GetAsync("admin/status"))
            Assert.Equal(HttpStatusCode.OK, status.StatusCode);

        // Once the first has stopped, the folder is free.
        await first.StopAsync();
        await first.DisposeAsync();
        await using var next = await ServerHost.StartAsync(Over(folder), _ => { }, accountOptions: AccountHarness.Fast);
        Assert.NotEqual(token, OperatorToken.Read(folder.Path));
        await next.StopAsync();
    }

    [Fact]
    public async Task The_program_started_on_a_held_folder_says_so_in_one_line_and_exits_with_its_own_code()
    {
        await using var first = await ServerProcess.StartAsync();
        var token = OperatorToken.Read(first.Folder.Path);

        await using var second = ServerProcess.Launch([], over: first.Folder);
        await second.WaitForExitAsync(TimeSpan.FromSeconds(30));

        Assert.Equal(HostStartException.FolderInUse, second.ExitCode);
        Assert.Equal($"data folder {first.Folder.Path} is in use by another server; stop it or give another --data", Assert.Single(second.Errors));
        Assert.Equal(token, OperatorToken.Read(first.Folder.Path));
        using var http = ServerFixture.Operator(first.AdminUrl, first.Folder.Path);
        using var status = await http.GetAsync("admin/status");
        Assert.Equal(HttpStatusCode.OK, status.StatusCode);
    }
}
