namespace Server.Tests.Support;

public sealed class NodePeersTests
{
    [Theory]
    [InlineData(false, 0, false)] // a fresh clone: nothing installed
    [InlineData(true, -60, true)] // installed after the lock file was last changed
    [InlineData(true, 60, false)] // the lock file changed since: out of date
    public void The_peers_count_as_installed_only_when_node_modules_is_there_and_not_older_than_the_lock_file(
        bool modules, int lockFileLaterBySeconds, bool installed)
    {
        using var folder = new TempFolder();
        var lockFile = folder.Write("package-lock.json", "{}");
        var now = DateTime.UtcNow;
        if (modules)
        {
            Directory.CreateDirectory(folder["node_modules"]);
            Directory.SetLastWriteTimeUtc(folder["node_modules"], now);
        }
        File.SetLastWriteTimeUtc(lockFile, now.AddSeconds(lockFileLaterBySeconds));

        Assert.Equal(installed, NodePeers.Installed(folder.Path));
    }
}
