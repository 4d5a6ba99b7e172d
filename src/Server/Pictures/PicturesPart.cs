using Server.Accounts;
using Server.Hosting;

namespace Server.Pictures;

/// <summary>Pictures as one part of the server: the picture store (the data folder's picture folder or PostgreSQL),
/// the upload grants, the viewers' picture names and their change event, and the picture server's routes, put
/// together over what the server hands its parts.</summary>
public sealed class PicturesPart
{
    public const string Folder = "pictures";
    public static readonly TimeSpan GrantLifetime = TimeSpan.FromMinutes(10);

    private PicturesPart(IPictureStore store, UploadGrants grants)
    {
        Store = store;
        Grants = grants;
    }

    public IPictureStore Store { get; }
    public UploadGrants Grants { get; }

    public static PicturesPart Attach(ServerParts parts, AccountsPart accounts, PictureOptions options)
    {
        var store = parts.Stores.Pictures(Path.Combine(parts.DataFolder, Folder));
        if (parts.Stores.SqliteFile is { } file)
            OpaquePictureNames.Apply(file, accounts.Store, store, parts.Log);
        var grants = new UploadGrants(parts.Time, GrantLifetime);
        var viewers = new ViewerPictures(accounts.Store, parts.Stores.FormerPictureNames(), store, grants);
        new PictureEvents(accounts.Events, accounts.Sessions, viewers).MapTo(parts.Events);
        PictureEndpoints.Map(parts.Pictures, store, grants, options, parts.Log);
        return new PicturesPart(store, grants);
    }
}
