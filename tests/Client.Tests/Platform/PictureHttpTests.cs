/*
 * Runs the client's picture HTTP code against a real HTTPS server on loopback, provided by
 * PictureServerFixture. The first tests call PinnedPictureHttp directly to check certificate
 * pinning, download caps and the multipart form. The later ones route a ClientHarness through the
 * same class, so that the game's own upload and download sequences reach the server. Those have to
 * call Settle after starting a sequence, because the requests run in real time while the client
 * moves on when its clock is advanced.
 */
using System.Net;
using System.Text.Json.Nodes;
using Client.Core;
using Client.Desktop.Platform.Pictures;
using Client.Platform;
using Client.Tests.Harness;
using Toolkit;

namespace Client.Tests.Platform;

/// <summary>
/// The fixture is created once and shared by the tests of this class, so upload grants and stored
/// pictures outlive a test. The tests use different phone numbers to stay apart.
/// </summary>
public sealed class PictureHttpTests(PictureServerFixture server) : IClassFixture<PictureServerFixture>
{
    private const string SslRefused = PictureErrors.CertificateRefused;

    private PinnedPictureHttp Pinned() => new(server.CertificateFile, _ => { });

    /// <summary>
    /// The second value is the name of a fixture property, not a path: this data is static and has
    /// no access to the fixture instance that knows the files.
    /// </summary>
    public static TheoryData<string, string?, bool> Trust => new()
    {
        { "the picture server's own certificate pinned", nameof(PictureServerFixture.CertificateFile), true },
        { "nothing pinned: a self-signed certificate is not trusted", null, false },
        { "another self-signed certificate pinned", nameof(PictureServerFixture.OtherCertificateFile), false },
    };

    [Theory]
    [MemberData(nameof(Trust))]
    public async Task Only_the_pinned_certificate_makes_the_self_signed_server_trusted(string why, string? pin, bool reached)
    {
        var file = pin is null ? null : (string)typeof(PictureServerFixture).GetProperty(pin)!.GetValue(server)!;
        using var http = new PinnedPictureHttp(file, _ => { });

        // Asks for a picture that does not exist, so the request fails in every row and the kind
        // of error tells the cases apart: a 404 means TLS succeeded, a certificate error means it
        // did not.
        var reply = await http.Get(new Uri(server.PicturesBase, "PROFILEUSERS/nobody.jpg").ToString());

        // Reached: the request got through TLS to the server, which has no such picture.
        Assert.False(reply.Succeeded, why);
        Assert.True(reached == reply.Error!.StartsWith(PictureErrors.Status + " 404", StringComparison.Ordinal), $"{why}: {reply.Error}");
        Assert.True(reached != reply.Error.StartsWith(SslRefused, StringComparison.Ordinal), $"{why}: {reply.Error}");
    }

    /// <summary>
    /// Path, cap in bytes, and the start of the expected error, with null for success. The
    /// 1000-byte body is tried at caps of 999 and 1000, which shows that a body exactly as long as
    /// its cap is accepted. The cut-short body declares 1000 bytes and sends 100, so it fails far
    /// below its cap of 1048576.
    /// </summary>
    public static TheoryData<string, long, string?> Capped => new()
    {
        { PictureServerFixture.DeclaredHugePath, 1 << 20, PictureErrors.TooLarge },
        { PictureServerFixture.StreamedHugePath, 1 << 20, PictureErrors.TooLarge },
        { PictureServerFixture.CutShortPath, 1 << 20, "" },
        { PictureServerFixture.ThousandPath, 999, PictureErrors.TooLarge },
        { PictureServerFixture.ThousandPath, 1000, null },
    };

    [Theory]
    [MemberData(nameof(Capped))]
    public async Task A_capped_download_refuses_a_body_past_its_cap_or_short_of_its_length(string path, long cap, string? failure)
    {
        using var http = Pinned();

        var reply = await http.Get(new Uri(server.PicturesBase, path).ToString(), cap);

        Assert.Equal(failure is null, reply.Succeeded);
        if (failure is null)
            Assert.Equal(1000, reply.Body!.Length);
        else
            Assert.StartsWith(failure, reply.Error!, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_upload_form_reaches_the_server_as_one_jpeg_file_part_named_filee()
    {
        using var http = Pinned();
        // Taken from the client's own upload sequence instead of being built here, so the field
        // name and content type checked below are the ones the client really sends.
        var part = UploadPartOfTheClient("0551234567");

        var reply = await http.PostFile(new Uri(server.PicturesBase, PictureServerFixture.EchoPath).ToString(), part);

        var parts = JsonNode.Parse(System.Text.Encoding.UTF8.GetString(reply.Body!))!.AsArray();
        var only = Assert.Single(parts)!;
        Assert.Equal(("filee", "0551234567", "image/jpeg", part.Content.Length),
            ((string?)only["field"], (string?)only["fileName"], (string?)only["contentType"], (int)only["length"]!));
    }

    [Fact]
    public async Task The_client_uploads_its_picture_under_its_name_and_downloads_it_after_login()
    {
        var client = ClientThroughServer();
        // The server keeps the picture under an opaque name of its own, which the login reply would carry.
        var stored = Server.Pictures.PictureNames.NewOpaque();
        // Allows this number to upload from the loopback address and fixes the name the picture is
        // stored under. Without a grant the server answers 403, as the refused upload below shows.
        server.Host.Grants.Grant(["0557654321"], IPAddress.Loopback, new Server.Pictures.PictureUpload(stored));
        var picture = new SkiaImageService().Stretch(PictureFixtures.Numbered(40, 30), 200, 200);
        client.Player.picname = "0557654321";
        client.Player.picRigesterconvert = picture;

        client.Player.StartSequence(client.Player.setpic());
        // The upload has to finish before the download starts, or the server would not have the
        // picture yet.
        await Settle(client);
        client.Player.StartSequence(client.Player.getpic(client.Player.LDURL + "/" + stored + ".jpg"));
        await Settle(client);

        Assert.Contains("Form upload complete!", client.LogLines);
        // The URL handed to getpic had no query, so this also checks that the client adds p=150
        // itself.
        Assert.Equal(new Uri(server.PicturesBase, $"PROFILEUSERS/{stored}.jpg?p=150").ToString(), client.Http.Requests[^1].Url);
        var shown = client.Player.PlayerPic!.Image!;
        Assert.Equal((200, 200), (shown.Width, shown.Height));
        // A JPEG comes back close to what went, never exact: every channel within a few steps.
        Assert.True(MaxDifference(picture, shown) < 24, $"largest channel difference {MaxDifference(picture, shown)}");
    }

    [Fact]
    public async Task A_refused_upload_is_logged_with_its_status_not_as_complete()
    {
        // No grant is made for the number used here, which is what makes the server refuse the
        // upload.
        var client = ClientThroughServer();
        client.Player.picname = "0550000000";
        client.Player.picRigesterconvert = PictureFixtures.Numbered(200, 200);

        client.Player.StartSequence(client.Player.setpic());
        await Settle(client);

        Assert.Contains(PictureErrors.Status + " 403 Forbidden", client.LogLines);
        Assert.DoesNotContain("Form upload complete!", client.LogLines);
    }

    /// <summary>
    /// The harness gets the server's address as its picture base, and Through is set before Start,
    /// so its requests go over the network with the server's certificate pinned.
    /// </summary>
    private ClientHarness ClientThroughServer()
    {
        var client = new ClientHarness(server.PicturesBase);
        client.Http.Through = Pinned();
        return client.Start();
    }

    /// <summary>
    /// Waits for the requests under way, then advances the client's clock so that the waiting
    /// sequence resumes and handles the reply.
    /// </summary>
    private static async Task Settle(ClientHarness client)
    {
        await Task.WhenAll(client.Http.InFlight);
        client.Advance(0.1);
    }

    /// <summary>The file part the client hands to HTTP when it uploads its picture.</summary>
    private static FilePart UploadPartOfTheClient(string name)
    {
        var client = new ClientHarness().Start();
        client.Player.picname = name;
        client.Player.picRigesterconvert = PictureFixtures.Numbered(200, 200);
        client.Player.StartSequence(client.Player.setpic());
        return client.Http.Requests.Single().File!;
    }

    /// <summary>
    /// Compares byte by byte, alpha included. It indexes b by the length of a, so the caller checks
    /// first that the sizes match.
    /// </summary>
    private static int MaxDifference(RgbaImage a, RgbaImage b) =>
        Enumerable.Range(0, a.Pixels.Length).Max(i => Math.Abs(a.Pixels[i] - b.Pixels[i]));
}
