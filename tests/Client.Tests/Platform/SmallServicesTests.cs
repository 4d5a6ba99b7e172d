using System.Reflection;
using Client.Desktop.Platform;

namespace Client.Tests.Platform;

public sealed class SmallServicesTests
{
    /// <summary>
    /// Reading stops at the first character that is neither digit nor dot, so the 2 of "beta.2" is
    /// not kept. A dot left at the end goes too: "3." gives "3".
    /// </summary>
    [Theory]
    [InlineData("1.0.0", "1.0.0")]
    [InlineData("2.3.1+9f8e7d6c", "2.3.1")]
    [InlineData("1.4.0-beta.2", "1.4.0")]
    [InlineData("10.20", "10.20")]
    [InlineData("3.", "3")]
    [InlineData("dev", "")]
    public void VersionTextKeepsOnlyTheLeadingDigitsAndDots(string informational, string expected) =>
        Assert.Equal(expected, AssemblyVersionInfo.DigitsAndDots(informational));

    [Fact]
    public void TheClientsVersionComesFromItsAssembly() =>
        Assert.Equal("1.0.0", new AssemblyVersionInfo(typeof(DesktopPlatform).Assembly).Version);

    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("market://details?id=x")]
    [InlineData("--help")]
    [InlineData("www.example.com")]
    [InlineData("")]
    [InlineData("http://")]
    public void OnlyWebAddressesAreOpened(string url)
    {
        var log = new List<string>();
        using var dir = new TempFolder();
        var opener = new BrowserUrlOpener(log.Add, RecordingOpener(dir));
        Assert.False(opener.Open(url));
        Assert.Single(log);
        Assert.False(File.Exists(dir["args"]));
    }

    [Theory]
    [InlineData("https://store.example/app?id=1&x=2", "https://store.example/app?id=1&x=2")]
    [InlineData("http://h/a b;touch $HOME/x`id`", "http://h/a%20b;touch%20$HOME/x%60id%60")]
    public void AWebAddressGoesToTheOpenerAsOneArgumentWithoutAShell(string url, string expected)
    {
        using var dir = new TempFolder();
        var opener = new BrowserUrlOpener(_ => { }, RecordingOpener(dir));
        Assert.True(opener.Open(url));

        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        // The script runs as a process of its own, so its output is polled for. It touches "done"
        // after "args" is written, so "args" is complete once "done" exists.
        while (!File.Exists(dir["done"]) && DateTime.UtcNow < deadline)
            Thread.Sleep(20);
        Assert.Equal([expected], File.ReadAllLines(dir["args"]));
    }

    [Fact]
    public void AMissingOpenerIsReportedNotThrown()
    {
        var log = new List<string>();
        Assert.False(new BrowserUrlOpener(log.Add, "/nonexistent/xdg-open").Open("https://example.com/"));
        Assert.Contains(log, l => l.Contains("cannot be started", StringComparison.Ordinal));
    }

    /// <summary>A stand-in for xdg-open that writes each argument it got on its own line.</summary>
    private static string RecordingOpener(TempFolder dir)
    {
        var script = dir["opener.sh"];
        // The quoted "$@" keeps an argument with spaces on one line; an address split in two would
        // give two lines and fail the comparison.
        File.WriteAllText(script, $"#!/bin/sh\nfor a in \"$@\"; do printf '%s\\n' \"$a\"; done > '{dir["args"]}'\ntouch '{dir["done"]}'\n");
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return script;
    }
}
