using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Server.Tests.Support;

namespace Server.Tests.Accounts;

public sealed class PersistenceTests
{
    [Fact]
    public void Accounts_passwords_consent_and_codes_survive_a_restart()
    {
        using var folder = new TempFolder();
        var peer = new FakePeer();
        string code;
        using (var before = new AccountHarness(folder))
        {
            before.Register(peer, "salma", "0551234567", "salma@example.com");
            before.Login(peer, "salma");
            before.Send(peer, "SetEditPassViewers", new JsonObject { ["user"] = "salma", ["pass"] = AccountHarness.Password, ["newpass"] = "changed" }, "CheckEditPassViewers");
            before.Send(peer, "CheckEmail", new JsonObject { ["email"] = "salma@example.com" }, "CheckEmail");
            code = System.Text.RegularExpressions.Regex.Match(File.ReadAllText(Directory.GetFiles(before.Outbox).Single()), "[0-9]{8}").Value;
        }
        // Disposed connections stay open in the provider's pool. Clearing it closes them, so that
        // the second harness opens the files anew, as a new process would.
        SqliteConnection.ClearAllPools();

        using var after = new AccountHarness(folder);
        Assert.Equal("changeuser", after.Register(new FakePeer(), "salma", "0500000009"));
        Assert.Equal("notregister", AccountHarness.State(after.Login(new FakePeer(), "salma")));
        var reply = after.Login(new FakePeer(), "salma", "changed");
        Assert.Equal(("v", "true"), (AccountHarness.State(reply), (string)reply["privacy"]!));
        // The code was issued before the restart and is redeemed after it, so it cannot live in
        // memory alone.
        Assert.Equal("t", (string)after.Send(peer, "CheckCode", new JsonObject { ["c"] = code, ["p"] = "third", ["u"] = "salma" }, "CheckCode")["s"]!);
    }

    [Fact]
    public async Task Simultaneous_registrations_of_one_name_create_one_account()
    {
        using var h = new AccountHarness();
        // The telephones differ, for example 0500000003 for i = 3, so the name is the one clash
        // and each loser must report UserTaken.
        var attempts = Enumerable.Range(0, 12).Select(i => Task.Run(() =>
            h.Service.RegisterAsync(new Server.Accounts.Registration("same", "p", "r", "1", $"05{i:D8}", "e@example.com", "true"), System.Net.IPAddress.Loopback)));
        var results = await Task.WhenAll(attempts);
        Assert.Single(results, r => r == Server.Accounts.RegisterResult.Created);
        Assert.All(results.Where(r => r != Server.Accounts.RegisterResult.Created), r => Assert.Equal(Server.Accounts.RegisterResult.UserTaken, r));
        Assert.Equal(1, h.Store.Count());
    }

    [Fact]
    public void Passwords_are_stored_salted_and_never_in_clear()
    {
        using var h = new AccountHarness();
        h.Register(new FakePeer(), "first", "0551111111");
        h.Register(new FakePeer(), "second", "0552222222");
        var first = h.Store.Find("first")!.Password;
        var second = h.Store.Find("second")!.Password;
        Assert.NotEqual(first.Salt, second.Salt);
        // Both accounts use the harness's default password, so different hashes show that the salt
        // takes part in the hash.
        Assert.NotEqual(first.Hash, second.Hash);
        SqliteConnection.ClearAllPools();
        // Recent writes may still sit in the write-ahead log, so a search of the main file alone
        // could miss them.
        var bytes = File.ReadAllBytes(h.Folder["quiz.db"]).Concat(File.Exists(h.Folder["quiz.db-wal"]) ? File.ReadAllBytes(h.Folder["quiz.db-wal"]) : []).ToArray();
        Assert.Equal(-1, bytes.AsSpan().IndexOf(System.Text.Encoding.UTF8.GetBytes(AccountHarness.Password)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_database_and_its_journal_files_are_readable_by_the_server_user_alone(bool leftOpenByAnOlderServer)
    {
        using var folder = new TempFolder();
        if (leftOpenByAnOlderServer)
        {
            File.WriteAllBytes(folder["quiz.db"], []);
            File.SetUnixFileMode(folder["quiz.db"], UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        }
        using var h = new AccountHarness(folder);
        h.Register(new FakePeer(), "first", "0551111111");

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(folder["quiz.db"]));
        // The journals go when the last connection closes, which a test in parallel clearing every pool can cause;
        // whenever they are there, they are the server user's alone.
        foreach (var file in new[] { "quiz.db-wal", "quiz.db-shm" })
            if (ModeIfThere(folder[file]) is { } mode)
                Assert.Equal((file, UnixFileMode.UserRead | UnixFileMode.UserWrite), (file, mode));
    }

    private static UnixFileMode? ModeIfThere(string path)
    {
        try
        {
            return File.GetUnixFileMode(path);
        }
        catch (FileNotFoundException)
        {
            return null;
        }
    }
}
