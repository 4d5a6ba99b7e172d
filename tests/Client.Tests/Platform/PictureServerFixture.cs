using System.Collections;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Server.Accounts;
using Server.Hosting;

namespace Client.Tests.Platform;

/// <summary>
/// The real programme server on loopback ports the system picks, for its HTTPS picture server. It also answers
/// "POST /form-echo" with what it parsed from a multipart form, so tests see an upload as the server sees it.
/// </summary>
public sealed class PictureServerFixture : IAsyncLifetime
{
    public const string EchoPath = "form-echo";

    public TempFolder Folder { get; } = new();
    public ServerHost Host { get; private set; } = null!;

    public Uri PicturesBase => new(Host.PicturesAddress + "/");

    /// <summary>The server's own self-signed certificate, the file a client pins.</summary>
    public string CertificateFile => Folder[PictureCertificate.PublicFile];

    /// <summary>A self-signed certificate for the same addresses that the server does not use.</summary>
    public string OtherCertificateFile => Folder["other-cert.pem"];

    public async Task InitializeAsync()
    {
        var settings = ServerSettings.Parse(
            ["--data", Folder.Path, "--listen", "http://127.0.0.1:0", "--pictures-listen", "https://127.0.0.1:0", "--admin-listen", "http://127.0.0.1:0"],
            new Hashtable());
        Host = await ServerHost.StartAsync(settings, _ => { }, accountOptions: new AccountOptions { Iterations = 1000 },
            extend: parts => MapRoutes(parts.Pictures));
        File.WriteAllText(OtherCertificateFile, SelfSigned());
    }

    public const string DeclaredHugePath = "huge-declared", StreamedHugePath = "huge-streamed", CutShortPath = "cut-short", ThousandPath = "thousand";

    private static void MapRoutes(WebApplication pictures)
    {
        // Bodies for the download caps: one that says 2 GB are coming, one that streams on without saying, one that
        // ends before its declared length, and one of exactly 1000 bytes.
        pictures.MapGet("/" + DeclaredHugePath, async (HttpResponse response) =>
        {
            response.ContentLength = 2_000_000_000;
            await response.Body.WriteAsync(new byte[64 * 1024]);
        });
        pictures.MapGet("/" + StreamedHugePath, async (HttpResponse response, CancellationToken gone) =>
        {
            var chunk = new byte[64 * 1024];
            for (var sent = 0L; sent < 64L << 20 && !gone.IsCancellationRequested; sent += chunk.Length)
                await response.Body.WriteAsync(chunk, gone);
        });
        pictures.MapGet("/" + CutShortPath, async (HttpContext http) =>
        {
            http.Response.ContentLength = 1000;
            await http.Response.Body.WriteAsync(new byte[100]);
            await http.Response.Body.FlushAsync();
            http.Abort();
        });
        pictures.MapGet("/" + ThousandPath, () => Results.Bytes(new byte[1000], "application/octet-stream"));
        pictures.MapPost("/" + EchoPath, async (HttpRequest request) =>
            {
                var form = await request.ReadFormAsync();
                return Results.Text(new JsonArray([.. form.Files.Select(f => (JsonNode)new JsonObject
                {
                    ["field"] = f.Name,
                    ["fileName"] = f.FileName,
                    ["contentType"] = f.ContentType,
                    ["length"] = f.Length,
                })]).ToJsonString(), "application/json");
            });
    }

    public async Task DisposeAsync()
    {
        await Host.StopAsync();
        await Host.DisposeAsync();
        Folder.Dispose();
    }

    private static string SelfSigned()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(System.Net.IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddYears(1));
        return certificate.ExportCertificatePem();
    }
}
