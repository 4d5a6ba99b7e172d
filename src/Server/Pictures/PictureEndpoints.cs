using System.Net;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Net.Http.Headers;
using Server.Events;

namespace Server.Pictures;

public sealed record PictureOptions(int MaxUploadBytes = PictureKeys.MaxBytes);

/// <summary>The picture server's routes: the avatar upload and the viewer, team and contestant pictures. Nothing
/// else is served and no folder is ever listed. Each picture is served with its entity tag, and a request that
/// names it in If-None-Match is answered 304 without the picture.</summary>
public static class PictureEndpoints
{
    public const string UploadPath = "/saveproflsers";
    public const string UploadPart = "filee";
    private const int MaxBoundaryLength = 70;

    public static void Map(WebApplication app, IPictureStore store, UploadGrants grants, PictureOptions options, Action<string> log)
    {
        var refusals = new LogThrottle(log, TimeProvider.System, LogThrottle.DefaultInterval);
        // Every answer of this server, the routes other parts add included, is taken for the type it declares.
        app.Use((http, next) =>
        {
            http.Response.Headers.XContentTypeOptions = "nosniff";
            return next(http);
        });
        app.MapPost(UploadPath, (Delegate)((HttpContext http) => Upload(http, store, grants, options, refusals, log)));
        // Only the opaque names pictures are kept under: a telephone number finds nothing, so the picture server tells
        // no one whether a number is registered.
        app.MapGet("/" + PictureKeys.ViewerFolder + "/{file}", (HttpContext http, string file) =>
            file.EndsWith(".jpg", StringComparison.Ordinal) && PictureNames.IsOpaque(file[..^4])
                ? Serve(http, store, PictureKeys.Viewer(file[..^4]))
                : Results.NotFound());
        app.MapGet("/" + PictureKeys.ContestantFolder + "/{group}/{file}", (HttpContext http, string group, string file) =>
            PictureKeys.Contestant(group, file) is { } key ? Serve(http, store, key) : Results.NotFound());
    }

    /// <summary>Reads the multipart body part by part, so the grant for the picture's name is checked from the part's
    /// headers before its content is read, and an address that holds no grant at all is refused before any of it.</summary>
    private static async Task<IResult> Upload(HttpContext http, IPictureStore store, UploadGrants grants, PictureOptions options,
        LogThrottle refusals, Action<string> log)
    {
        var from = http.Connection.RemoteIpAddress ?? IPAddress.None;
        if (!grants.HasAny(from))
            return Refused(refusals, "nothing granted to this address", from);
        if (!MediaTypeHeaderValue.TryParse(http.Request.ContentType, out var type)
            || !type.MediaType.Equals("multipart/form-data", StringComparison.OrdinalIgnoreCase)
            || HeaderUtilities.RemoveQuotes(type.Boundary).Value is not { Length: > 0 and <= MaxBoundaryLength } boundary)
            return Results.BadRequest();
        var reader = new MultipartReader(boundary, http.Request.Body);
        try
        {
            while (await reader.ReadNextSectionAsync(http.RequestAborted) is { } section)
            {
                if (!ContentDispositionHeaderValue.TryParse(section.ContentDisposition, out var disposition)
                    || !disposition.IsFileDisposition()
                    || HeaderUtilities.RemoveQuotes(disposition.Name).Value != UploadPart)
                    continue;
                var name = HeaderUtilities.RemoveQuotes(disposition.FileName).Value;
                if (!PictureNames.IsSafe(name))
                    return Results.BadRequest();
                if (!grants.IsGranted(name, from))
                    return Refused(refusals, "its name is not granted", from);
                var content = await ReadAtMostAsync(section.Body, options.MaxUploadBytes, http.RequestAborted);
                if (content is null)
                    return Results.StatusCode(StatusCodes.Status413PayloadTooLarge);
                if (!JpegCheck.Decodes(content))
                    return Results.StatusCode(StatusCodes.Status415UnsupportedMediaType);
                if (grants.TryUse(name, from) is not { } upload)
                    return Refused(refusals, "its name is not granted", from);
                store.Write(PictureKeys.Viewer(upload.StoreAs), content);
                upload.Stored?.Invoke();
                log($"picture {upload.StoreAs} stored");
                return Results.Text("ok");
            }
            return Results.BadRequest();
        }
        catch (BadHttpRequestException e)
        {
            // The whole body is over the listener's limit, or the client stopped sending it.
            return Results.StatusCode(e.StatusCode);
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            // A malformed multipart body: a boundary that never comes, headers past their limits.
            return Results.BadRequest();
        }
    }

    private static IResult Refused(LogThrottle refusals, string why, IPAddress from)
    {
        refusals.Write("upload refused", $"picture upload from {from} refused: {why}");
        return Results.StatusCode(StatusCodes.Status403Forbidden);
    }

    /// <summary>The stream's bytes, or null when there are more than <paramref name="limit"/>.</summary>
    private static async Task<byte[]?> ReadAtMostAsync(Stream stream, int limit, CancellationToken cancel)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(chunk, cancel)) > 0)
        {
            if (buffer.Length + read > limit)
                return null;
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    private static IResult Serve(HttpContext http, IPictureStore store, string key)
    {
        if (store.Read(key) is not { } picture)
            return Results.NotFound();
        http.Response.Headers.ETag = picture.ETag;
        return Matches(http.Request.Headers.IfNoneMatch, picture.ETag)
            ? Results.StatusCode(StatusCodes.Status304NotModified)
            : Results.Bytes(picture.Content, picture.Type);
    }

    /// <summary>Whether If-None-Match names the tag (compared weakly, as that header is) or is "*".</summary>
    private static bool Matches(Microsoft.Extensions.Primitives.StringValues ifNoneMatch, string tag)
    {
        if (ifNoneMatch.Count == 0 || !EntityTagHeaderValue.TryParseList(ifNoneMatch, out var tags))
            return false;
        var ours = EntityTagHeaderValue.Parse(tag);
        return tags.Any(t => t.Equals(EntityTagHeaderValue.Any) || t.Compare(ours, useStrongComparison: false));
    }
}
