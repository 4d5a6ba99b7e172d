using Server.Accounts;
using Server.Hosting;

namespace Server.Pictures;

/// <summary>Pictures as one part of the server: the picture folder, the upload grants, the viewers' picture names
/// and their change event, and the picture server's routes, put together over what the server hands its parts.</summary>
public sealed class PicturesPart
{
    public const string Folder = "pictures";
    public static readonly TimeSpan GrantLifetime = TimeSpan.FromMinutes(10);

    private PicturesPart(PictureStore store, UploadGrants grants)
    {
        Store = store;
        Grants = grants;
    }

    public PictureStore Store { get; }
    public UploadGrants Grants { get; }

    public static PicturesPart Attach(ServerParts parts, AccountsPart accounts, PictureOptions options)
    {
        var store = new PictureStore(Path.Combine(parts.DataFolder, Folder));
        var grants = new UploadGrants(parts.Time, GrantLifetime);
        var viewers = new ViewerPictures(parts.Database, accounts.Store, store, grants, parts.Log);
        new PictureEvents(accounts.Events, accounts.Sessions, viewers).MapTo(parts.Events);
        PictureEndpoints.Map(parts.Pictures, store, grants, options, parts.Log);
        return new PicturesPart(store, grants);
    }
}
