using System.Net;
using Server.Accounts;
using Server.Hosting;
using Server.Pictures;
using SkiaSharp;

namespace Server.Tests.Stores;

/// <summary>What every picture store does, run against the data folder and against PostgreSQL: pictures kept whole
/// under their names with a tag from their content, replaced and removed, refused unless they are what their name
/// says; and a viewer's picture change over the accounts' store, its former names beside them.</summary>
public abstract class PictureStoreContract
{
    private static readonly PasswordHash Hash = new([1, 2, 3], [4, 5, 6], 1000);

    protected abstract IPictureStore Pictures { get; }
    protected abstract IAccountStore Accounts { get; }
    protected abstract IFormerPictureNames FormerNames { get; }

    private static byte[] Encoded(SKColor colour, SKEncodedImageFormat format)
    {
        using var bitmap = new SKBitmap(40, 40);
        bitmap.Erase(colour);
        using var data = bitmap.Encode(format, 80);
        return data.ToArray();
    }

    private static byte[] Jpeg(SKColor colour) => Encoded(colour, SKEncodedImageFormat.Jpeg);
    private static byte[] Png(SKColor colour) => Encoded(colour, SKEncodedImageFormat.Png);

    [Fact]
    public void A_picture_comes_back_whole_with_a_strong_tag_of_its_content_and_a_replacement_changes_both()
    {
        var viewer = PictureKeys.Viewer(PictureNames.NewOpaque());
        var team = PictureKeys.Contestant("b", "0.png")!;
        var (red, blue, badge) = (Jpeg(SKColors.Red), Jpeg(SKColors.Blue), Png(SKColors.Gold));

        Assert.Null(Pictures.Read(viewer));
        Pictures.Write(viewer, red);
        Pictures.Write(team, badge);
        var first = Pictures.Read(viewer)!;
        Assert.Equal(red, first.Content);
        Assert.Equal("image/jpeg", first.Type);
        var kept = Pictures.Read(team)!;
        Assert.Equal(badge, kept.Content);
        Assert.Equal("image/png", kept.Type);
        Assert.Matches("^\"[A-Za-z0-9_-]+\"$", first.ETag);

        Pictures.Write(viewer, blue);
        var second = Pictures.Read(viewer)!;
        Assert.Equal(blue, second.Content);
        Assert.NotEqual(first.ETag, second.ETag);
        // The tag is the content's, wherever it is kept.
        Assert.Equal(StoredPicture.TagOf(blue), second.ETag);

        Pictures.Delete(viewer);
        Assert.Null(Pictures.Read(viewer));
        Assert.NotNull(Pictures.Read(team));
    }

    public static TheoryData<string, string> Refused => new()
    {
        { "a PNG under a .jpg name", "jpg-png" },
        { "a JPEG under a .png name", "png-jpeg" },
        { "text under a .jpg name", "jpg-text" },
        { "a JPEG one byte over the limit", "jpg-large" },
        { "a team slot that does not exist", "slot" },
        { "a name that climbs out of its folder", "climb" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void What_is_not_the_picture_its_name_says_is_refused_and_nothing_is_kept(string what, string which)
    {
        var name = PictureKeys.Viewer(PictureNames.NewOpaque());
        var large = new byte[PictureKeys.MaxBytes + 1];
        Jpeg(SKColors.Green).CopyTo(large, 0);
        var (key, content) = which switch
        {
            "jpg-png" => (name, Png(SKColors.Green)),
            "png-jpeg" => (PictureKeys.Contestant("m", "1.png")!, Jpeg(SKColors.Green)),
            "jpg-text" => (name, "not a picture"u8.ToArray()),
            "jpg-large" => (name, large),
            "slot" => ("PROFILE/a/5.png", Png(SKColors.Green)),
            _ => ("PROFILEUSERS/../../x.jpg", Jpeg(SKColors.Green)),
        };

        Assert.Throws<ArgumentException>(() => Pictures.Write(key, content));
        if (PictureKeys.IsKey(key))
            Assert.True(Pictures.Read(key) is null, what);
    }

    [Fact]
    public void A_picture_change_gives_a_fresh_name_keeps_the_old_one_as_former_and_removes_its_picture()
    {
        var first = PictureNames.NewOpaque();
        Assert.Equal(InsertResult.Created,
            Accounts.Insert(new NewAccount("rana", Role.Viewer, "", "رنا", 3, "0559000001", "r@example.com", true, 10, first), Hash, DateTimeOffset.UnixEpoch));
        Pictures.Write(PictureKeys.Viewer(first), Jpeg(SKColors.Red));
        var grants = new UploadGrants(TimeProvider.System, TimeSpan.FromMinutes(10));
        var viewers = new ViewerPictures(Accounts, FormerNames, Pictures, grants);

        string Change(string uploadedAs, SKColor colour)
        {
            viewers.GrantChange(Accounts.Find("rana")!, IPAddress.Loopback);
            var upload = grants.TryUse(uploadedAs, IPAddress.Loopback)!;
            Pictures.Write(PictureKeys.Viewer(upload.StoreAs), Jpeg(colour));
            upload.Stored!();
            return upload.StoreAs;
        }

        var second = Change(first, SKColors.Blue);
        // A client that never logged in again still uploads under the first name.
        var third = Change(first, SKColors.Green);

        var account = Accounts.Find("rana")!;
        Assert.Equal(third, account.PictureName);
        Assert.Equal(new[] { first, second }.Order(StringComparer.Ordinal), FormerNames.Of(account.Id).Order(StringComparer.Ordinal));
        Assert.Null(Pictures.Read(PictureKeys.Viewer(first)));
        Assert.Null(Pictures.Read(PictureKeys.Viewer(second)));
        Assert.Equal(Jpeg(SKColors.Green), Pictures.Read(PictureKeys.Viewer(third))!.Content);
    }
}

public sealed class FolderPictureStoreTests : PictureStoreContract, IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly SqliteAccountStore _accounts;

    public FolderPictureStoreTests()
    {
        _accounts = new SqliteAccountStore(new Database(_folder["quiz.db"], Database.DefaultBusyTimeout));
        Pictures = new PictureFolder(_folder["pictures"]);
        FormerNames = new SqliteFormerPictureNames(_accounts.Database);
    }

    protected override IPictureStore Pictures { get; }
    protected override IAccountStore Accounts => _accounts;
    protected override IFormerPictureNames FormerNames { get; }

    public void Dispose() => _folder.Dispose();
}

[Collection(StoresCollection.Name)]
public sealed class PostgresPictureStoreTests : PictureStoreContract, IDisposable
{
    private readonly PostgresDatabase _database;

    public PostgresPictureStoreTests(StoreServers servers)
    {
        _database = new PostgresDatabase(servers.Postgres.NewDatabase("pictures"));
        Accounts = new PostgresAccountStore(_database);
        Pictures = new PostgresPictureStore(_database);
        FormerNames = new PostgresFormerPictureNames(_database);
    }

    protected override IPictureStore Pictures { get; }
    protected override IAccountStore Accounts { get; }
    protected override IFormerPictureNames FormerNames { get; }

    public void Dispose() => _database.Dispose();
}
