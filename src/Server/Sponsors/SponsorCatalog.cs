using System.Security.Cryptography;
using System.Text;
using Protocol;

namespace Server.Sponsors;

/// <summary>
/// The current sponsor list and its ad version. The version goes up by one whenever what the list names changes (the
/// list itself, or the length or time of a file it names) and at every forced reload, so clients fetch the new
/// manifest at their next poll. It is kept with the list's fingerprint (see <see cref="IAdVersionStore"/>), so a restart over the
/// same media keeps it and a restart over changed media raises it. A list that cannot be read changes nothing.
/// </summary>
public sealed class SponsorCatalog
{
    private readonly object _gate = new();
    private readonly IAdVersionStore _versions;
    private readonly Action<string> _log;
    private Snapshot _current;

    private sealed record Snapshot(int Version, string Fingerprint, SponsorList List);

    /// <param name="folder">The sponsor folder; made if missing.</param>
    /// <param name="versions">Where the ad version is kept; in the sponsor folder when null.</param>
    /// <param name="leastVersion">The version to start from at the least (the ad version setting).</param>
    public SponsorCatalog(string folder, IAdVersionStore? versions, int leastVersion, Action<string> log)
    {
        Folder = Path.GetFullPath(folder);
        _log = log;
        Directory.CreateDirectory(Folder);
        _versions = versions ?? new FileAdVersionStore(Folder, log);
        var (version, fingerprint) = _versions.Read();
        _current = new Snapshot(Math.Max(version, leastVersion), fingerprint, SponsorList.Empty);
        Reload(force: false);
    }

    public string Folder { get; }

    public string ListPath => Path.Combine(Folder, SponsorMedia.ListFile);

    public int Version
    {
        get
        {
            lock (_gate)
                return _current.Version;
        }
    }

    public SponsorList List
    {
        get
        {
            lock (_gate)
                return _current.List;
        }
    }

    /// <summary>Reads the list again. The version rises when what it names changed, or always when <paramref name="force"/>d.</summary>
    /// <returns>Null when the list was read; otherwise why it could not be, and nothing changed.</returns>
    public string? Reload(bool force)
    {
        SponsorList list;
        string fingerprint;
        try
        {
            list = File.Exists(ListPath) ? SponsorList.Read(File.ReadAllText(ListPath), Folder) : SponsorList.Empty;
            fingerprint = File.Exists(ListPath) ? Fingerprint(File.ReadAllBytes(ListPath), list) : "";
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            _log($"sponsors: {e.Message}; the ads stay as they were");
            return e.Message;
        }
        lock (_gate)
        {
            var changed = force || fingerprint != _current.Fingerprint;
            _current = new Snapshot(changed ? _current.Version + 1 : _current.Version, fingerprint, list);
            if (!changed)
                return null;
            _versions.Write(new AdVersion(_current.Version, fingerprint));
        }
        foreach (var problem in list.Problems)
            _log($"sponsors: {problem}");
        _log($"sponsors: ad version {Version}, {list.Videos.Count(v => v is not null)} videos and {list.Pictures.Count(p => p is not null)} pictures");
        return null;
    }

    /// <summary>The manifest of the current version, its media at <paramref name="picturesBase"/> + "SPONSORS/" + name.</summary>
    public AdsManifest Manifest(Uri picturesBase)
    {
        Snapshot now;
        lock (_gate)
            now = _current;
        string Address(SponsorMedium? m) => m is null ? "" : new Uri(picturesBase, $"{SponsorMedia.Route}/{Uri.EscapeDataString(m.Name)}").ToString();
        var list = now.List;
        return new AdsManifest(now.Version, Address(list.Videos[0]), Address(list.Videos[1]), Address(list.Videos[2]),
            [.. list.Pictures.Select(Address)], AdsManifest.Matches, list.All.Count());
    }

    /// <summary>A medium the current list names, by its file name; null for any other name.</summary>
    public SponsorMedium? Medium(string name) => List.All.FirstOrDefault(m => m.Name == name);

    private static string Fingerprint(byte[] listBytes, SponsorList list)
    {
        var text = new StringBuilder(Convert.ToHexString(SHA256.HashData(listBytes)));
        foreach (var medium in list.All)
            text.Append('|').Append(medium.Name).Append(':').Append(medium.Length).Append(':').Append(medium.Written.Ticks);
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())));
    }
}
