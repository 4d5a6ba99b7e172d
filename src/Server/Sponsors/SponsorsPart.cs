using Server.Events;
using Server.Hosting;
using Server.Sponsors.Demo;

namespace Server.Sponsors;

/// <summary>
/// Sponsor ads as one part of the server: the catalog over the data folder's sponsor folder, its watcher, the poll's
/// answer and the manifest on the realtime channel, the media on the picture server and the operator's reload. A
/// seeded server with no sponsor list yet makes the demo's own media in the background and lists them when done.
/// </summary>
public sealed class SponsorsPart
{
    private SponsorsPart(SponsorCatalog catalog) => Catalog = catalog;

    public SponsorCatalog Catalog { get; }

    /// <summary>The picture server's address as clients reach it; set once its listener is up.</summary>
    public Uri? PicturesBase { get; set; }

    public static SponsorsPart Attach(ServerParts parts, UpdateNotice notice, bool seed)
    {
        var catalog = new SponsorCatalog(Path.Combine(parts.DataFolder, SponsorMedia.Folder), parts.Stores.AdVersion(parts.Log), notice.AdsVersion, parts.Log);
        var part = new SponsorsPart(catalog);
        new SponsorEvents(catalog, notice, () => part.PicturesBase).MapTo(parts.Events);
        SponsorEndpoints.MapMedia(parts.Pictures, catalog);
        SponsorEndpoints.MapReload(parts.Admin, catalog);
        var lifetime = parts.Admin.Lifetime;
        lifetime.ApplicationStarted.Register(() =>
        {
            var watcher = new SponsorWatcher(catalog);
            lifetime.ApplicationStopping.Register(watcher.Dispose);
            if (seed && !File.Exists(catalog.ListPath))
                _ = SponsorSeed.RunAsync(catalog, parts.Log, lifetime.ApplicationStopping);
        });
        return part;
    }
}
