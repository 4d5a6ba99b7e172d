using Microsoft.AspNetCore.Http.Features;

namespace Server.Pictures;

public sealed record PictureOptions(int MaxUploadBytes = 1 << 20);

/// <summary>The picture server's routes: the avatar upload and the viewer, team and contestant pictures. Nothing
/// else is served and no folder is ever listed.</summary>
public static class PictureEndpoints
{
    public const string UploadPath = "/saveproflsers";
    public const string UploadPart = "filee";

    public static void Map(WebApplication app, PictureStore store, UploadGrants grants, PictureOptions options, Action<string> log)
    {
        app.MapPost(UploadPath, (Delegate)((HttpContext http) => Upload(http, store, grants, options, log)));
        app.MapGet("/" + PictureStore.ViewerFolder + "/{file}", (string file) =>
            file.EndsWith(".jpg", StringComparison.Ordinal) && PictureNames.IsSafe(file[..^4])
                ? Serve(store.ViewerPicture(file[..^4]))
                : Results.NotFound());
        app.MapGet("/" + PictureStore.ContestantFolder + "/{group}/{file}", (string group, string file) =>
            store.ContestantPicture(group, file) is { } path ? Serve(path) : Results.NotFound());
    }

    private static async Task<IResult> Upload(HttpContext http, PictureStore store, UploadGrants grants, PictureOptions options, Action<string> log)
    {
        if (!http.Request.HasFormContentType)
            return Results.BadRequest();
        IFormCollection form;
        try
        {
            form = await http.Request.ReadFormAsync(new FormOptions { MultipartBodyLengthLimit = options.MaxUploadBytes, ValueCountLimit = 8 });
        }
        catch (BadHttpRequestException e)
        {
            return Results.StatusCode(e.StatusCode);
        }
        catch (InvalidDataException)
        {
            return Results.StatusCode(StatusCodes.Status413PayloadTooLarge);
        }
        var file = form.Files.GetFile(UploadPart);
        if (file is null)
            return Results.BadRequest();
        var name = file.FileName;
        if (!PictureNames.IsSafe(name))
            return Results.BadRequest();
        if (file.Length > options.MaxUploadBytes)
            return Results.StatusCode(StatusCodes.Status413PayloadTooLarge);
        var content = new byte[file.Length];
        await using (var stream = file.OpenReadStream())
            await stream.ReadExactlyAsync(content);
        if (!PictureStore.IsJpeg(content))
            return Results.StatusCode(StatusCodes.Status415UnsupportedMediaType);
        var from = http.Connection.RemoteIpAddress ?? System.Net.IPAddress.None;
        if (!grants.TryUse(name, from))
        {
            log($"picture upload for {name} refused: not granted");
            return Results.StatusCode(StatusCodes.Status403Forbidden);
        }
        store.Write(store.ViewerPicture(name), content);
        log($"picture {name} stored");
        return Results.Text("ok");
    }

    private static IResult Serve(string path)
    {
        if (!File.Exists(path))
            return Results.NotFound();
        var content = File.ReadAllBytes(path);
        return PictureStore.ImageType(content) is { } type ? Results.Bytes(content, type) : Results.NotFound();
    }
}
