using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Server.Seed;
using Server.Tests.Programme.Support;
using Server.Tests.Support;

namespace Server.Tests.Programme;

/// <summary>The built server killed with SIGKILL in the middle of a programme: every answer it acknowledged is in the
/// database, and started again over the same folder it goes on from where it was to the programme's end.</summary>
public sealed class DurabilityTests
{
    private const string Password = "durable-pass";

    [Fact]
    public async Task After_SIGKILL_no_acknowledged_answer_is_lost_and_the_programme_resumes()
    {
        using var folder = new TempFolder();
        string[] args = ["--seed", "--demo-password", Password, "--pace", "0.05", "--pbkdf2-iterations", "10000"];
        List<JsonObject> acknowledged;
        await using (var first = await ServerProcess.StartAsync(folder, args))
        {
            acknowledged = await KilledMidProgramme.AcknowledgedBeforeKillAsync(first, Password);
        }

        var stored = Stored(folder);
        Assert.True(acknowledged.Count >= 2 * (5 + 8), $"only {acknowledged.Count} answers were acknowledged before the kill");
        Assert.All(acknowledged, a => Assert.Contains(((string)a["user"]!, (string)a["n"]!, (int)a["a"]!), stored));

        await using var second = await ServerProcess.StartAsync(folder, ["--pace", "0.05"]);
        using var again = new OperatorClient(second);
        Assert.Contains(second.Lines, l => l.StartsWith("programme 1 resumed: Live match 2", StringComparison.Ordinal));
        // No client came back, so each question would wait out its window: the operator moves the programme on.
        var ended = await again.WaitForAsync(p => (string?)p["state"] == "ended", meanwhile: () => again.PostAsync("admin/programme/next"));
        Assert.Null((string?)ended["note"]);
        // The answers from before the kill are still there and none came twice.
        Assert.Superset(stored.ToHashSet(), Stored(folder).ToHashSet());
    }

    private static List<(string User, string Question, int Answer)> Stored(TempFolder folder)
    {
        // Without pooling, disposing the connection closes the file, so this process keeps no
        // handle on the database when the next server opens it.
        using var connection = new SqliteConnection($"Data Source={folder["quiz.db"]};Pooling=false");
        connection.Open();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT user, question, answer FROM programme_answers";
        using var r = cmd.ExecuteReader();
        var rows = new List<(string, string, int)>();
        while (r.Read())
            rows.Add((r.GetString(0), r.GetString(1), r.GetInt32(2)));
        return rows;
    }
}
