using System.Net;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Server.Accounts;
using Server.Pictures;
using Server.Tests.Support;
using SkiaSharp;
using Server.Hosting;

namespace Server.Tests.Pictures;

/// <summary>Viewers' pictures under opaque names: new accounts, picture changes over the real server, and the move of
/// the pictures an older server kept under telephone numbers.</summary>
public sealed class PictureNameTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    private const string Pass = ServerFixture.DemoPassword;

    private static byte[] Jpeg(SKColor colour)
    {
        using var bitmap = new SKBitmap(64, 64);
        bitmap.Erase(colour);
        using var data = bitmap.Encode(SKEncodedImageFormat.Jpeg, 90);
        return data.ToArray();
    }

    private static MultipartFormDataContent Form(byte[] content, string fileName)
    {
        var file = new ByteArrayContent(content);
        file.Headers.ContentType = new MediaTypeHeaderValue("image/jpeg");
        return new MultipartFormDataContent { { file, "filee", fileName } };
    }

    private static JsonObject Credentials(string user) => new() { ["user"] = user, ["pass"] = Pass };

    [Theory]
    [InlineData("AAAAAAAAAAAAAAAAAAAAAA", true)]
    [InlineData("a-b_c0123456789ABCDEFx", true)]
    [InlineData("0500000001", false)]
    [InlineData("0123456789012345678901", false)]
    [InlineData("+966500000001", false)]
    [InlineData("AAAAAAAAAAAAAAAAAAAAA", false)]
    [InlineData("AAAAAAAAAAAAAAAAAAAAAA=", false)]
    public void Only_the_servers_own_names_count_as_opaque(string name, bool opaque) => Assert.Equal(opaque, PictureNames.IsOpaque(name));

    [Fact]
    public void A_new_name_is_opaque_and_never_the_same_twice()
    {
        var names = Enumerable.Range(0, 1000).Select(_ => PictureNames.NewOpaque()).ToList();

        Assert.All(names, n => Assert.True(PictureNames.IsOpaque(n) && PictureNames.IsSafe(n), n));
        Assert.Equal(names.Count, names.Distinct().Count());
    }

    [Fact]
    public async Task A_picture_change_moves_the_picture_to_a_new_name_and_the_old_one_finds_nothing()
    {
        await using var sara = await NodeClient.ConnectAsync(server.Host.RealtimeAddress.ToString());
        var first = (string)(await sara.RequestAsync("S_LoginF", Credentials("sara"), "CLoginF"))["picname"]!;
        using var http = server.PinnedClient();
        var names = new List<string> { first };

        // Twice in one login: the client keeps uploading under the name its login gave it.
        foreach (var colour in new[] { SKColors.Red, SKColors.Blue })
        {
            Assert.Equal("true", (string?)(await sara.RequestAsync("SetEditPicViewers", Credentials("sara"), "CheckEditPicViewers"))["state"]);
            var jpeg = Jpeg(colour);
            using var upload = await http.PostAsync("saveproflsers", Form(jpeg, first));
            Assert.Equal(HttpStatusCode.OK, upload.StatusCode);
            var now = server.Host.Accounts.Store.Find("sara")!.PictureName;
            Assert.DoesNotContain(now, names);
            names.Add(now);
            Assert.Equal(jpeg, await http.GetByteArrayAsync($"PROFILEUSERS/{now}.jpg"));
        }

        foreach (var old in names.SkipLast(1))
        {
            using var gone = await http.GetAsync($"PROFILEUSERS/{old}.jpg");
            Assert.Equal(HttpStatusCode.NotFound, gone.StatusCode);
        }
        var top = await sara.RequestAsync("S_GTop10", null, "CTop10");
        Assert.Equal(names[^1], (string?)top["picname1"]);
    }

    [Fact]
    public void Pictures_kept_under_telephone_numbers_move_to_opaque_names_once()
    {
        using var folder = new TempFolder();
        var database = new Database(folder["quiz.db"], Database.DefaultBusyTimeout);
        var store = new PictureFolder(folder["pictures"]);
        var accounts = new SqliteAccountStore(database);
        var hash = new PasswordHasher(1000).Hash("x");
        var now = DateTimeOffset.UnixEpoch;
        // As an older server made them: the telephone number names the picture; one viewer's file is missing.
        accounts.Insert(new NewAccount("amal", Role.Viewer, "x", "أمل", 1, "0551000001", "a@example.com", true, 5, "0551000001"), hash, now);
        accounts.Insert(new NewAccount("badr", Role.Viewer, "x", "بدر", 2, "0551000002", "b@example.com", true, 9, "0551000002"), hash, now);
        accounts.Insert(new NewAccount("7", Role.Contestant, "x", "متسابق", 0, null, "", true, 0, ""), hash, now);
        var picture = Jpeg(SKColors.Green);
        store.Write(PictureKeys.Viewer("0551000001"), picture);
        var log = new List<string>();

        OpaquePictureNames.Apply(database, accounts, store, log.Add);

        var amal = accounts.Find("amal")!.PictureName;
        Assert.All(new[] { "amal", "badr", "7" }, u => Assert.True(PictureNames.IsOpaque(accounts.Find(u)!.PictureName), u));
        Assert.Equal(picture, store.Read(PictureKeys.Viewer(amal))?.Content);
        Assert.Null(store.Read(PictureKeys.Viewer("0551000001")));
        Assert.Equal(["pictures: 1 viewer pictures moved to opaque names"], log);

        // A second start finds nothing to do and changes no name.
        OpaquePictureNames.Apply(database, accounts, store, log.Add);
        Assert.Equal(amal, accounts.Find("amal")!.PictureName);
        Assert.Single(log);
    }

    [Fact]
    public void The_seed_gives_its_viewers_opaque_names_with_their_pictures()
    {
        using var connection = new SqliteConnection($"Data Source={server.Folder["quiz.db"]}");
        connection.Open();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT picname FROM accounts WHERE role = 'v' AND user IN ('omar', 'layla', 'yousef', 'huda')";
        using var r = cmd.ExecuteReader();
        var names = new List<string>();
        while (r.Read())
            names.Add(r.GetString(0));

        Assert.Equal(4, names.Count);
        Assert.All(names, n => Assert.True(PictureNames.IsOpaque(n) && File.Exists(server.Folder[$"pictures/PROFILEUSERS/{n}.jpg"]), n));
        Assert.Empty(Directory.GetFiles(server.Folder["pictures/PROFILEUSERS"], "05*"));
    }
}
