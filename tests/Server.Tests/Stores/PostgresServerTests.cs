using Server.Tests.Cluster;
using System.Text.Json.Nodes;
using Npgsql;
using Server.Seed;
using Server.Tests.Programme.Support;
using Server.Tests.Support;

namespace Server.Tests.Stores;

/// <summary>The built server over PostgreSQL (--postgres-file): a seeded programme played by real socket.io-client
/// viewers, every acknowledged answer in PostgreSQL with its viewer credited, a SIGKILL and a restart that goes on to
/// the end; and the lines it refuses to start with.</summary>
[Collection(StoresCollection.Name)]
public sealed class PostgresServerTests(StoreServers servers)
{
    private const string Password = "postgres-pass";

    private static string SecretFile(TempFolder folder, string text, UnixFileMode mode)
    {
        var path = folder["postgres.conn"];
        File.WriteAllText(path, text + "\n");
        File.SetUnixFileMode(path, mode);
        return path;
    }

    [Fact]
    public async Task A_programme_over_postgres_credits_every_acknowledged_answer_there_and_resumes_after_SIGKILL()
    {
        var connectionString = servers.Postgres.NewDatabase("server");
        using var folder = new TempFolder();
        using var secrets = new TempFolder();
        var file = SecretFile(secrets, connectionString, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        string[] args = ["--postgres-file", file, "--seed", "--demo-password", Password, "--pace", "0.05", "--pbkdf2-iterations", "10000"];
        List<JsonObject> acknowledged;
        Dictionary<string, double> before;
        await using (var first = await ServerProcess.StartAsync(folder, args))
        {
            Assert.Contains(first.Lines, l => l.StartsWith("stores: PostgreSQL 127.0.0.1:", StringComparison.Ordinal));
            before = ClusterProgramme.Scores(connectionString);
            acknowledged = await KilledMidProgramme.AcknowledgedBeforeKillAsync(first, Password);
        }
        Assert.DoesNotContain(Directory.GetFiles(folder.Path, "quiz.db*"), f => Answers(f));

        var stored = ClusterProgramme.Stored(connectionString);
        Assert.True(acknowledged.Count >= 2 * (5 + 8), $"only {acknowledged.Count} answers were acknowledged before the kill");
        Assert.All(acknowledged, a => Assert.Contains(((string)a["user"]!, (string)a["n"]!, (int)a["a"]!), stored.Select(s => (s.User, s.Question, s.Answer))));
        // Each viewer's score rose by exactly the points of his stored answers: credited in their transaction, once.
        var after = ClusterProgramme.Scores(connectionString);
        var viewers = DemoSeed.ViewerUsers.Select(u => u.ToString()).ToList();
        Assert.Contains(stored, s => viewers.Contains(s.User) && s.Points > 0);
        Assert.All(viewers, v => Assert.Equal(before[v] + stored.Where(s => s.User == v).Sum(s => (double)s.Points), after[v], 3));

        await using var second = await ServerProcess.StartAsync(folder, ["--postgres-file", file, "--pace", "0.05"]);
        using var again = new OperatorClient(second);
        Assert.Contains(second.Lines, l => l.StartsWith("programme 1 resumed: Live match 2", StringComparison.Ordinal));
        var ended = await again.WaitForAsync(p => (string?)p["state"] == "ended", meanwhile: () => again.PostAsync("admin/programme/next"));
        Assert.Null((string?)ended["note"]);
        Assert.Superset(stored.ToHashSet(), ClusterProgramme.Stored(connectionString).ToHashSet());
    }

    [Theory]
    [InlineData("--postgres", "Host=127.0.0.1;Port={0};Username=quiz;Password=secret-word;Timeout=5", "PostgreSQL 127.0.0.1:{0}/quiz: cannot connect: ")]
    [InlineData("--redis", "127.0.0.1:{0},password=secret-word,connectTimeout=3000", "Redis 127.0.0.1:{0}: cannot connect: ")]
    public async Task An_unreachable_store_is_one_line_naming_it_and_exit_code_5(string option, string value, string start)
    {
        var port = LoopbackPorts.Free();
        await using var server = ServerProcess.Launch([option, string.Format(value, port)]);
        await server.WaitForExitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(5, server.ExitCode);
        var line = Assert.Single(server.Errors);
        Assert.StartsWith(string.Format(start, port), line);
        Assert.DoesNotContain("secret-word", string.Join('\n', server.Lines));
    }

    [Fact]
    public async Task A_connection_file_others_may_read_is_refused_in_one_line()
    {
        using var secrets = new TempFolder();
        var file = SecretFile(secrets, servers.Postgres.NewDatabase("refused"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead);
        await using var server = ServerProcess.Launch(["--postgres-file", file]);
        await server.WaitForExitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(2, server.ExitCode);
        Assert.Equal($"--postgres-file {file}: others may read it (mode 604); make it 0600", Assert.Single(server.Errors));
    }

    /// <summary>Whether a SQLite file holds answers: over PostgreSQL none may.</summary>
    private static bool Answers(string file)
    {
        if (!file.EndsWith(".db", StringComparison.Ordinal))
            return false;
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={file};Pooling=false");
        connection.Open();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM sqlite_master WHERE name = 'programme_answers'";
        if (Convert.ToInt32(cmd.ExecuteScalar()) == 0)
            return false;
        cmd.CommandText = "SELECT COUNT(*) FROM programme_answers";
        return Convert.ToInt32(cmd.ExecuteScalar()) > 0;
    }
}
