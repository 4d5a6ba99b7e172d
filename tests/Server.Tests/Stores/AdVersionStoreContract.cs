using Protocol;
using Server.Hosting;
using Server.Sponsors;
using Server.Tests.Sponsors;

namespace Server.Tests.Stores;

/// <summary>What every ad version store does, run against the sponsor folder's file and against PostgreSQL.</summary>
public abstract class AdVersionStoreContract : IDisposable
{
    private readonly TempFolder _data = new();
    protected readonly List<string> Log = [];

    protected string Folder => _data["sponsors"];

    /// <summary>A store over the same place each time, as after a restart.</summary>
    protected abstract IAdVersionStore Open();

    public virtual void Dispose() => _data.Dispose();

    [Fact]
    public void Nothing_kept_reads_as_none_and_the_last_write_is_what_a_restart_reads()
    {
        Assert.Equal(AdVersion.None, Open().Read());

        Open().Write(new AdVersion(4, "AB"));
        Open().Write(new AdVersion(5, "CD"));

        Assert.Equal(new AdVersion(5, "CD"), Open().Read());
        Assert.Empty(Log);
    }

    [Fact]
    public void A_catalog_over_the_store_keeps_its_version_over_the_same_media_and_raises_it_over_changed_media()
    {
        SponsorFiles.Write(Folder, "home.mp4", SponsorFiles.Mp4);
        SponsorFiles.List(Folder, (Members.Home, "home.mp4"));
        var first = new SponsorCatalog(Folder, Open(), 0, Log.Add);
        first.Reload(force: true);

        var same = new SponsorCatalog(Folder, Open(), 0, Log.Add).Version;
        SponsorFiles.List(Folder, (Members.Vse, "home.mp4"));
        var changed = new SponsorCatalog(Folder, Open(), 0, Log.Add).Version;

        Assert.Equal((2, 2, 3), (first.Version, same, changed));
    }
}

public sealed class FileAdVersionStoreTests : AdVersionStoreContract
{
    protected override IAdVersionStore Open()
    {
        Directory.CreateDirectory(Folder);
        return new FileAdVersionStore(Folder, Log.Add);
    }
}

[Collection(StoresCollection.Name)]
public sealed class PostgresAdVersionStoreTests(StoreServers servers) : AdVersionStoreContract
{
    private readonly PostgresDatabase _database = new(servers.Postgres.NewDatabase("ads"));

    protected override IAdVersionStore Open() => new PostgresAdVersionStore(_database, Log.Add);

    [Fact]
    public void A_write_while_the_database_is_down_is_logged_once_and_throws_nothing()
    {
        var store = Open();
        servers.Postgres.Stop();
        try
        {
            store.Write(new AdVersion(1, "AB"));
        }
        finally
        {
            servers.Postgres.Resume();
        }

        Assert.Single(Log, l => l.StartsWith("sponsors: the ad version could not be kept: ", StringComparison.Ordinal));
        Assert.Equal(AdVersion.None, store.Read());
    }

    public override void Dispose()
    {
        _database.Dispose();
        base.Dispose();
    }
}
