using System.Text.Json.Nodes;
using Server.Admin;

namespace Server.Sponsors;

/// <summary>The sponsor media on the picture server, and the operator's reload.</summary>
public static class SponsorEndpoints
{
    public const string ReloadPath = "/admin/sponsors/reload";

    /// <summary>Only the media the current list names are served, whatever the query; videos answer range requests.</summary>
    public static void MapMedia(WebApplication pictures, SponsorCatalog catalog) =>
        pictures.MapGet($"/{SponsorMedia.Route}/{{file}}", (string file) =>
            catalog.Medium(file) is { } medium && File.Exists(medium.Path)
                ? Results.File(medium.Path, medium.ContentType, lastModified: File.GetLastWriteTimeUtc(medium.Path), enableRangeProcessing: true)
                : Results.NotFound());

    /// <summary>Reads the list again and raises the ad version, for media replaced under the same names.</summary>
    public static void MapReload(WebApplication admin, SponsorCatalog catalog) =>
        admin.MapPost(ReloadPath, () =>
        {
            if (catalog.Reload(force: true) is { } fault)
                return OperatorJson.Error(StatusCodes.Status400BadRequest, fault);
            var list = catalog.List;
            return OperatorJson.Json(new JsonObject
            {
                ["version"] = catalog.Version,
                ["videos"] = list.Videos.Count(v => v is not null),
                ["pictures"] = list.Pictures.Count(p => p is not null),
                ["problems"] = new JsonArray([.. list.Problems.Select(p => (JsonNode)p)]),
            });
        });
}
