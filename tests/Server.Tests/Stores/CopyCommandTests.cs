using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Npgsql;
using Server.Accounts;
using Server.Hosting;
using Server.Home;
using Server.Pictures;
using Server.Sponsors;
using Server.Tests.Programme.Support;
using Server.Tests.Support;

namespace Server.Tests.Stores;

/// <summary>"QuizServer copy": a data folder seeded and played by the built server is copied into an empty
/// PostgreSQL database, table by table with its pictures, and the server started over that database alone serves
/// the copied viewers (login, score, rank, picture) and registers new ones; a database that is not empty, or a
/// folder a server holds, is refused.</summary>
[Collection(StoresCollection.Name)]
public sealed class CopyCommandTests(StoreServers servers)
{
    private const string Password = "copy-pass";

    // Every table of the folder, and how to count its rows there.
    private static readonly string[] Tables =
    [
        "accounts", "recovery_codes", "limit_events", "verified_credentials", "former_picnames", "questions", "programme_run",
        "programme_answers", "home_settings", "participation_requests",
    ];

    private static (int Code, string[] Output, string[] Errors) Copy(string from, string connectionString)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var code = CopyCommand.Run(["--from", from, "--to-postgres", connectionString], new Dictionary<string, string>(), output, error);
        return (code, Lines(output), Lines(error));
    }

    /// <summary>The reply to a request, past what the copied programme, resumed on air, sends meanwhile.</summary>
    private static async Task<JsonObject> RequestAsync(NodeClient client, string eventName, JsonObject payload, string replyEvent)
    {
        client.Emit(eventName, payload);
        while (true)
            if (await client.NextEventAsync() is var message && (string?)message["event"] == replyEvent)
                return message["payload"]!.AsObject();
    }

    private static string[] Lines(StringWriter writer) => writer.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);

    private static long Count(SqliteConnection connection, string table)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = $"SELECT COUNT(*) FROM {table}";
        return (long)cmd.ExecuteScalar()!;
    }

    private static object Scalar(string connectionString, string sql)
    {
        using var connection = new NpgsqlConnection(connectionString);
        connection.Open();
        using var cmd = new NpgsqlCommand(sql, connection);
        return cmd.ExecuteScalar()!;
    }

    [Fact]
    public async Task A_played_folder_copied_into_postgres_serves_its_viewers_there_and_takes_new_registrations()
    {
        var target = servers.Postgres.NewDatabase("copy");
        using var folder = new TempFolder();
        await using (var first = await ServerProcess.StartAsync(folder,
                         ["--seed", "--no-demo-sponsors", "--demo-password", Password, "--pace", "0.05", "--pbkdf2-iterations", "10000"]))
        {
            var held = Copy(folder.Path, target);
            Assert.Equal(4, held.Code);
            Assert.Equal($"data folder {folder.Path} is in use by another server; stop it or give another --data", Assert.Single(held.Errors));
            Assert.NotEmpty(await KilledMidProgramme.AcknowledgedBeforeKillAsync(first, Password));
        }

        // What the programme leaves empty, put in through the folder's own stores.
        var now = DateTimeOffset.UtcNow;
        var database = new Database(folder[ServerHost.DatabaseFile], Database.DefaultBusyTimeout);
        var accounts = new SqliteAccountStore(database);
        var sara = accounts.Find("sara")!;
        accounts.AddRecoveryCode(sara.Id, [1, 2, 3], now.AddHours(1));
        accounts.LimitEvents.Record("login", "sara", now);
        accounts.CredentialProofs.Save(sara.Id, [4, 5, 6], now.AddHours(1));
        new SqliteFormerPictureNames(database).Record(sara.Id, PictureNames.NewOpaque());
        var home = new SqliteHomeStore(database);
        home.SetSetting("kind", "S");
        Assert.True(home.Add(new RequestRow(sara.Id, "1", "S", [], now)));
        Directory.CreateDirectory(folder[SponsorMedia.Folder]);
        new FileAdVersionStore(folder[SponsorMedia.Folder], _ => { }).Write(new AdVersion(3, "AB"));
        var rank = accounts.ViewersBefore(sara) + 1;
        var picture = new PictureFolder(folder[PicturesPart.Folder]).Read(PictureKeys.Viewer(sara.PictureName))!.Content;
        var pictures = new PictureFolder(folder[PicturesPart.Folder]).Keys().Count();
        Dictionary<string, long> expected;
        using (var sqlite = database.Open())
            expected = Tables.ToDictionary(t => t, t => Count(sqlite, t));
        Assert.All(Tables, t => Assert.True(expected[t] > 0, $"{t} is empty in the folder"));

        var (code, output, errors) = Copy(folder.Path, target);

        Assert.Equal(0, code);
        Assert.Empty(errors);
        foreach (var (table, rows) in expected.Append(new("ad_version", 1)).Append(new("pictures", pictures)))
        {
            Assert.Contains($"{table}: {rows}", output);
            Assert.Equal(rows, Convert.ToInt64(Scalar(target, $"SELECT COUNT(*) FROM {table}")));
        }
        var refused = Copy(folder.Path, target);
        Assert.Equal(1, refused.Code);
        Assert.EndsWith("is not empty (accounts holds rows): copy only into an empty database", Assert.Single(refused.Errors));
        Assert.Equal(expected["accounts"], Convert.ToInt64(Scalar(target, "SELECT COUNT(*) FROM accounts")));

        // Over PostgreSQL alone: a fresh data folder.
        await using var second = await ServerProcess.StartAsync(["--postgres", target, "--pbkdf2-iterations", "10000"]);
        await using var client = await NodeClient.ConnectAsync(second.RealtimeUrl);
        var login = await RequestAsync(client, "S_LoginF", new JsonObject { ["user"] = "sara", ["pass"] = Password }, "CLoginF");
        Assert.Equal(("v", sara.PictureName), ((string?)login["state"], (string?)login["picname"]));
        Assert.Equal(Protocol.ViewerScoring.Shown(sara.Score), (double)login["score"]!);
        var shownRank = await RequestAsync(client, "getrank", new JsonObject { ["user"] = "sara", ["pass"] = Password }, "checkrank");
        Assert.Equal(rank.ToString(), (string?)shownRank["r"]);
        using (var http = PinnedHttp.Client(second.Folder[PictureCertificate.PublicFile], second.PicturesUrl))
            Assert.Equal(picture, await http.GetByteArrayAsync(PictureKeys.Viewer(sara.PictureName)));

        var registration = new JsonObject
        {
            ["user"] = "newcomer", ["pass"] = "pass-1", ["real"] = "جديد", ["country"] = "4", ["tell"] = "0569990000",
            ["email"] = "new@example.com", ["privacy"] = "true",
        };
        Assert.Equal("true", (string?)(await RequestAsync(client, "S_RF", registration, "CRegF"))["state"]);
        var maxCopied = Convert.ToInt64(Scalar(target, "SELECT MAX(id) FROM accounts WHERE \"user\" <> 'newcomer'"));
        Assert.Equal(maxCopied + 1, Convert.ToInt64(Scalar(target, "SELECT id FROM accounts WHERE \"user\" = 'newcomer'")));
    }
}
