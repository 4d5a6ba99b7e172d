using System.Net;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using Server.Hosting;
using Server.Pictures;
using Server.Tests.Support;
using SkiaSharp;

namespace Server.Tests.Stores;

/// <summary>The whole seeded server, over its data folder and over PostgreSQL: the seed's pictures are in the store
/// configured, every picture is served with its tag and answered 304 when the client holds it, and a viewer's
/// picture change goes through end to end.</summary>
public abstract class PictureServingContract : IAsyncLifetime
{
    private const string Password = "picture-pass";
    private readonly TempFolder _folder = new();
    private readonly List<string> _log = [];
    private ServerHost _host = null!;

    /// <summary>The options that choose the store; none for the data folder.</summary>
    protected abstract string[] StoreOptions { get; }

    protected string DataFolder => _folder.Path;

    public async Task InitializeAsync()
    {
        var settings = ServerSettings.Parse(
            ["--data", _folder.Path, "--seed", "--no-demo-sponsors", "--demo-password", Password, .. StoreOptions,
             "--listen", "http://127.0.0.1:0", "--pictures-listen", "https://127.0.0.1:0", "--admin-listen", "http://127.0.0.1:0"],
            new Dictionary<string, string>());
        _host = await ServerHost.StartAsync(settings, line => { lock (_log) _log.Add(line); }, accountOptions: AccountHarness.Fast);
    }

    public async Task DisposeAsync()
    {
        await _host.StopAsync();
        await _host.DisposeAsync();
        _folder.Dispose();
    }

    private HttpClient Http() => PinnedHttp.Client(_folder[PictureCertificate.PublicFile], _host.PicturesAddress + "/");

    /// <summary>The seed's pictures as the store configured holds them.</summary>
    protected abstract IReadOnlyList<string> StoredKeys();

    [Fact]
    public void The_seed_puts_every_picture_in_the_store_configured()
    {
        var viewers = Server.Seed.DemoSeed.ViewerUsers.Select(u => PictureKeys.Viewer(_host.Accounts.Store.Find(u)!.PictureName));
        string[] contestants = [.. new[] { "a", "b", "c", "d" }.SelectMany(g => Enumerable.Range(0, 5).Select(s => PictureKeys.Contestant(g, $"{s}.png")!)),
            .. Enumerable.Range(1, 6).Select(k => PictureKeys.Contestant("m", $"{k}.png")!),
            .. Enumerable.Range(1, 8).Select(k => PictureKeys.Contestant("t", $"{k}.png")!)];

        Assert.Equal(viewers.Concat(contestants).Order(StringComparer.Ordinal), StoredKeys().Order(StringComparer.Ordinal));
    }

    [Theory]
    [InlineData("PROFILE/a/0.png")]
    [InlineData("viewer")]
    public async Task A_picture_is_served_with_its_tag_and_a_request_that_holds_it_is_answered_304(string path)
    {
        if (path == "viewer")
            path = PictureKeys.Viewer(_host.Accounts.Store.Find("sara")!.PictureName);
        using var http = Http();
        using var first = await http.GetAsync(path);
        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        var tag = first.Headers.ETag!;
        Assert.False(tag.IsWeak);
        Assert.Equal(StoredPicture.TagOf(await first.Content.ReadAsByteArrayAsync()), tag.Tag);

        async Task<(HttpStatusCode, string?, int)> Get(string ifNoneMatch)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, path);
            request.Headers.TryAddWithoutValidation("If-None-Match", ifNoneMatch);
            using var response = await http.SendAsync(request);
            return (response.StatusCode, response.Headers.ETag?.Tag, (await response.Content.ReadAsByteArrayAsync()).Length);
        }

        Assert.Equal((HttpStatusCode.NotModified, tag.Tag, 0), await Get(tag.Tag));
        Assert.Equal((HttpStatusCode.NotModified, tag.Tag, 0), await Get($"\"other\", W/{tag.Tag}"));
        Assert.Equal((HttpStatusCode.NotModified, tag.Tag, 0), await Get("*"));
        Assert.Equal(HttpStatusCode.OK, (await Get("\"other\"")).Item1);
    }

    [Fact]
    public async Task A_viewer_changes_his_picture_and_the_new_one_is_served_under_his_new_name_and_the_old_one_no_more()
    {
        var credentials = new JsonObject { ["user"] = "sara", ["pass"] = Password };
        await using var viewer = await NodeClient.ConnectAsync(_host.RealtimeAddress.ToString());
        var old = (string)(await viewer.RequestAsync("S_LoginF", credentials.DeepClone(), "CLoginF"))["picname"]!;
        Assert.Equal("true", (string?)(await viewer.RequestAsync("SetEditPicViewers", credentials.DeepClone(), "CheckEditPicViewers"))["state"]);
        using var bitmap = new SKBitmap(200, 200);
        bitmap.Erase(SKColors.Teal);
        using var encoded = bitmap.Encode(SKEncodedImageFormat.Jpeg, 75);
        var jpeg = encoded.ToArray();
        using var http = Http();
        var part = new ByteArrayContent(jpeg);
        part.Headers.ContentType = new MediaTypeHeaderValue("image/jpeg");
        using (var upload = await http.PostAsync("saveproflsers", new MultipartFormDataContent { { part, "filee", old } }))
            Assert.Equal(HttpStatusCode.OK, upload.StatusCode);

        var fresh = _host.Accounts.Store.Find("sara")!.PictureName;
        Assert.NotEqual(old, fresh);
        using var served = await http.GetAsync(PictureKeys.Viewer(fresh));
        Assert.Equal(jpeg, await served.Content.ReadAsByteArrayAsync());
        using var gone = await http.GetAsync(PictureKeys.Viewer(old));
        Assert.Equal(HttpStatusCode.NotFound, gone.StatusCode);
    }
}

public sealed class FolderPictureServingTests : PictureServingContract
{
    protected override string[] StoreOptions => [];

    protected override IReadOnlyList<string> StoredKeys() => [.. new PictureFolder(Path.Combine(DataFolder, PicturesPart.Folder)).Keys()];
}

[Collection(StoresCollection.Name)]
public sealed class PostgresPictureServingTests(StoreServers servers) : PictureServingContract
{
    private readonly string _connectionString = servers.Postgres.NewDatabase("serving");

    protected override string[] StoreOptions => ["--postgres", _connectionString];

    protected override IReadOnlyList<string> StoredKeys()
    {
        // Nothing of them in the data folder.
        Assert.False(Directory.Exists(Path.Combine(DataFolder, PicturesPart.Folder)) &&
                     Directory.EnumerateFiles(Path.Combine(DataFolder, PicturesPart.Folder), "*", SearchOption.AllDirectories).Any());
        using var connection = new Npgsql.NpgsqlConnection(_connectionString);
        connection.Open();
        using var cmd = new Npgsql.NpgsqlCommand("SELECT key FROM pictures", connection);
        using var r = cmd.ExecuteReader();
        var keys = new List<string>();
        while (r.Read())
            keys.Add(r.GetString(0));
        return keys;
    }
}
