/*
 * Exercises the picture server over HTTPS: uploads to saveproflsers, downloads of pictures, and
 * refusals of both. An upload is accepted only under a name granted beforehand for the client's
 * address, and it is stored under the opaque name held by that grant. Tests therefore call
 * Grants.Grant directly, then post a form through a client that pins the server's certificate.
 * Refused uploads are also checked against a snapshot of the data folder.
 */
using System.Net;
using System.Net.Http.Headers;
using Server.Pictures;
using Server.Tests.Support;
using SkiaSharp;

namespace Server.Tests.Pictures;

/// <summary>
/// The fixture is created once for the class, so grants, stored files and log lines outlive the
/// test that made them. A new test should use upload names that no other test relies on.
/// </summary>
public sealed class PictureServerTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Grants are tied to the client's address, and the test client connects from this one.
    /// </summary>
    private static readonly IPAddress Loopback = IPAddress.Loopback;
    /// <summary>
    /// An absolute path outside the data folder. The process id keeps test runs on the same machine
    /// from seeing each other's files.
    /// </summary>
    private static readonly string OutsideProbe = Path.Combine(Path.GetTempPath(), "quiz-upload-probe-" + Environment.ProcessId);

    private static byte[] Jpeg()
    {
        using var bitmap = new SKBitmap(200, 200);
        bitmap.Erase(SKColors.OrangeRed);
        using var data = bitmap.Encode(SKEncodedImageFormat.Jpeg, 75);
        return data.ToArray();
    }

    /// <summary>
    /// Lets a case choose the picture's sides, to go past the size limit with an image that is
    /// otherwise valid.
    /// </summary>
    private static byte[] Jpeg(int width, int height)
    {
        using var bitmap = new SKBitmap(width, height);
        bitmap.Erase(SKColors.SteelBlue);
        using var data = bitmap.Encode(SKEncodedImageFormat.Jpeg, 75);
        return data.ToArray();
    }

    /// <summary>A body sent as multipart exactly as written, however broken.</summary>
    private static ByteArrayContent RawMultipart(string contentType, string body)
    {
        var content = new ByteArrayContent(System.Text.Encoding.UTF8.GetBytes(body));
        // Added without validation, so the header goes out as written even when the boundary is
        // missing.
        content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        return content;
    }

    /// <summary>
    /// The part name can be changed for the case in which the picture arrives under a name the
    /// server doesn't look for.
    /// </summary>
    private static MultipartFormDataContent Form(byte[] content, string fileName, string part = "filee")
    {
        var file = new ByteArrayContent(content);
        file.Headers.ContentType = new MediaTypeHeaderValue("image/jpeg");
        return new MultipartFormDataContent { { file, part, fileName } };
    }

    /// <summary>
    /// Grants one upload under a fresh opaque name that the caller never learns, which suits tests
    /// that look only at the answer and not at the stored picture.
    /// </summary>
    private static void Grant(ServerFixture server, string name) =>
        server.Host.Grants.Grant([name], Loopback, new PictureUpload(PictureNames.NewOpaque()));

    [Fact]
    public async Task An_uploaded_picture_comes_back_under_the_opaque_name_it_was_granted_and_never_under_the_number()
    {
        using var http = server.PinnedClient();
        var jpeg = Jpeg();
        var stored = PictureNames.NewOpaque();
        // The telephone number is only the name to upload under, while the grant decides where the
        // picture ends up.
        server.Host.Grants.Grant(["0551234567"], Loopback, new PictureUpload(stored));

        using var upload = await http.PostAsync("saveproflsers", Form(jpeg, "0551234567"));
        Assert.Equal(HttpStatusCode.OK, upload.StatusCode);

        // The query string plays no part in finding the file.
        using var download = await http.GetAsync($"PROFILEUSERS/{stored}.jpg?p=150");
        Assert.Equal(HttpStatusCode.OK, download.StatusCode);
        Assert.Equal("image/jpeg", download.Content.Headers.ContentType?.MediaType);
        // The bytes must be identical, so storing may check the picture but must not encode it
        // again.
        Assert.Equal(jpeg, await download.Content.ReadAsByteArrayAsync());
        // The number must lead nowhere: not through the address, not as a file on disk, and not in
        // the log.
        using var byNumber = await http.GetAsync("PROFILEUSERS/0551234567.jpg?p=150");
        Assert.Equal(HttpStatusCode.NotFound, byNumber.StatusCode);
        Assert.False(File.Exists(server.Folder["pictures/PROFILEUSERS/0551234567.jpg"]));
        Assert.DoesNotContain(server.Log, l => l.Contains("0551234567"));
    }

    [Fact]
    public async Task An_upload_nobody_was_granted_is_refused()
    {
        using var http = server.PinnedClient();
        using var first = await http.PostAsync("saveproflsers", Form(Jpeg(), "0500000001"));
        Assert.Equal(HttpStatusCode.Forbidden, first.StatusCode);

        // One grant serves one upload, so the first post gets 200 and the same post again gets
        // 403.
        Grant(server, "0599000000");
        using var used = await http.PostAsync("saveproflsers", Form(Jpeg(), "0599000000"));
        using var again = await http.PostAsync("saveproflsers", Form(Jpeg(), "0599000000"));
        Assert.Equal((HttpStatusCode.OK, HttpStatusCode.Forbidden), (used.StatusCode, again.StatusCode));
    }

    /// <summary>
    /// The smallest width over the limit, so the case follows MaxSide if that changes.
    /// </summary>
    private const int JpegWidthPastLimit = Server.Pictures.JpegCheck.MaxSide + 1;

    /// <summary>
    /// Each row holds a label, a factory that builds the body when the test runs, and the expected
    /// status. Bad names and malformed forms give 400, content that is no acceptable JPEG gives
    /// 415, and a body of 2,097,155 bytes gives 413. The noise and half-picture rows begin like a
    /// real JPEG, so a check of the first bytes alone would let them through. The noise is computed
    /// from the index and is the same on each run.
    /// </summary>
    public static TheoryData<string, Func<HttpContent>, HttpStatusCode> BadUploads => new()
    {
        { "parent folder", () => Form(Jpeg(), "../x"), HttpStatusCode.BadRequest },
        { "encoded separator", () => Form(Jpeg(), "..%2Fx"), HttpStatusCode.BadRequest },
        { "absolute path", () => Form(Jpeg(), OutsideProbe), HttpStatusCode.BadRequest },
        { "back slash", () => Form(Jpeg(), "..\\x"), HttpStatusCode.BadRequest },
        { "with extension", () => Form(Jpeg(), "x.jpg"), HttpStatusCode.BadRequest },
        { "not a JPEG", () => Form(File.ReadAllBytes(typeof(PictureServerTests).Assembly.Location), "granted1"), HttpStatusCode.UnsupportedMediaType },
        { "PNG", () => Form(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0 }, "granted1"), HttpStatusCode.UnsupportedMediaType },
        { "oversized", () => Form([0xFF, 0xD8, 0xFF, .. new byte[2 << 20]], "granted1"), HttpStatusCode.RequestEntityTooLarge },
        { "part under another name", () => Form(Jpeg(), "granted1", part: "file"), HttpStatusCode.BadRequest },
        { "not a form", () => new ByteArrayContent(Jpeg()), HttpStatusCode.BadRequest },
        { "JPEG start, then noise", () => Form([0xFF, 0xD8, 0xFF, 0xE0, .. Enumerable.Range(0, 4000).Select(i => (byte)(i * 7919 % 251))], "granted1"), HttpStatusCode.UnsupportedMediaType },
        { "JPEG cut in half", () => Form(Jpeg()[..(Jpeg().Length / 2)], "granted1"), HttpStatusCode.UnsupportedMediaType },
        { "JPEG wider than any picture", () => Form(Jpeg(JpegWidthPastLimit, 8), "granted1"), HttpStatusCode.UnsupportedMediaType },
        { "multipart that never ends", () => RawMultipart("multipart/form-data; boundary=xyz",
            "--xyz\r\nContent-Disposition: form-data; name=\"filee\"; filename=\"granted1\"\r\n\r\n\u00ff\u00d8\u00ff"), HttpStatusCode.BadRequest },
        { "multipart without its boundary", () => RawMultipart("multipart/form-data; boundary=xyz", "no boundary anywhere"), HttpStatusCode.BadRequest },
        { "multipart type without a boundary", () => RawMultipart("multipart/form-data", "--xyz\r\n\r\n--xyz--"), HttpStatusCode.BadRequest },
    };

    [Theory]
    [MemberData(nameof(BadUploads))]
    public async Task Bad_uploads_are_refused_and_write_nothing(string why, Func<HttpContent> content, HttpStatusCode status)
    {
        using var http = server.PinnedClient();
        // With these grants in place, a refusal must come from the name or the content and not
        // from a missing grant. "x" is included because "../x" would become that name if its
        // folder part were simply dropped.
        foreach (var name in new[] { "granted1", "x", "..", OutsideProbe })
            Grant(server, name);
        // Taken after the grants and just before the upload, so any difference comes from the
        // upload. The database file is left out of the comparison.
        var before = server.Folder.Snapshot(except: "quiz.db");

        HttpStatusCode actual;
        try
        {
            using var response = await http.PostAsync("saveproflsers", content());
            actual = response.StatusCode;
        }
        catch (HttpRequestException) when (status == HttpStatusCode.RequestEntityTooLarge)
        {
            // Kestrel may answer 413 and close before the whole body is sent.
            actual = HttpStatusCode.RequestEntityTooLarge;
        }

        // The label goes into the message, since a bare status would not tell which kind of body
        // failed.
        Assert.True(status == actual, $"{why}: {actual}");
        Assert.Equal(before, server.Folder.Snapshot(except: "quiz.db"));
        // The snapshot covers only the data folder, so the outside path is checked separately,
        // with and without the extension.
        Assert.False(File.Exists(OutsideProbe + ".jpg") || File.Exists(OutsideProbe));
    }

    /// <summary>
    /// The served rows and the refused ones share one address pattern: a/0 exists but a/5 does not,
    /// and m/6 exists but m/0 does not. In the traversal rows the slashes are written as %2F,
    /// because the client would resolve a plain "../" itself and the server would never see it.
    /// </summary>
    [Theory]
    [InlineData("PROFILE/a/0.png?p=15", HttpStatusCode.OK, "image/png")]
    [InlineData("PROFILE/d/4.png", HttpStatusCode.OK, "image/png")]
    [InlineData("PROFILE/m/6.png?p=15", HttpStatusCode.OK, "image/png")]
    [InlineData("PROFILE/t/8.png", HttpStatusCode.OK, "image/png")]
    [InlineData("PROFILEUSERS/0500000001.jpg?p=150", HttpStatusCode.NotFound, null)]
    [InlineData("PROFILE/a/5.png", HttpStatusCode.NotFound, null)]
    [InlineData("PROFILE/m/0.png", HttpStatusCode.NotFound, null)]
    [InlineData("PROFILE/t/9.png", HttpStatusCode.NotFound, null)]
    [InlineData("PROFILE/e/1.png", HttpStatusCode.NotFound, null)]
    [InlineData("PROFILE/a/", HttpStatusCode.NotFound, null)]
    [InlineData("PROFILE/", HttpStatusCode.NotFound, null)]
    [InlineData("PROFILEUSERS/", HttpStatusCode.NotFound, null)]
    [InlineData("PROFILEUSERS/missing.jpg", HttpStatusCode.NotFound, null)]
    [InlineData("PROFILEUSERS/..%2F..%2Fquiz.db", HttpStatusCode.NotFound, null)]
    [InlineData("PROFILEUSERS/..%2F..%2Fpictures-key.pem", HttpStatusCode.NotFound, null)]
    [InlineData("pictures-key.pem", HttpStatusCode.NotFound, null)]
    [InlineData("", HttpStatusCode.NotFound, null)]
    public async Task Pictures_are_served_by_their_addresses_and_nothing_else(string address, HttpStatusCode status, string? type)
    {
        using var http = server.PinnedClient();
        using var response = await http.GetAsync(address);
        Assert.Equal(status, response.StatusCode);
        // A refused address compares null with null, so one assertion covers both outcomes.
        Assert.Equal(type, status == HttpStatusCode.OK ? response.Content.Headers.ContentType?.MediaType : null);
        // Checked before the status is looked at, because the header must be on refusals too.
        Assert.Equal(["nosniff"], response.Headers.GetValues("X-Content-Type-Options"));
        // Decode returns null for bytes it can't read, so this proves the body is a picture and
        // not just labelled as one.
        if (status == HttpStatusCode.OK)
            Assert.NotNull(SKBitmap.Decode(await response.Content.ReadAsByteArrayAsync()));
    }

    [Fact]
    public async Task A_client_that_does_not_pin_the_certificate_refuses_the_server()
    {
        // A plain client trusts only what the system trusts, and the server's self-signed
        // certificate isn't part of that, so the request fails in the handshake.
        using var http = new HttpClient { BaseAddress = new Uri(server.PicturesBase) };
        await Assert.ThrowsAsync<HttpRequestException>(() => http.GetAsync("PROFILE/a/0.png"));
    }
}
