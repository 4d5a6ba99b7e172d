using System.Net;

namespace Server.Pictures;

/// <summary>What an upload under a granted name does: the opaque name its file is stored under, and what follows once
/// it is stored (a picture change makes that name the account's own).</summary>
public sealed record PictureUpload(string StoreAs, Action? Stored = null);

/// <summary>The client uploads a picture with nothing but its file name, so the upload endpoint accepts a name only
/// after the realtime side has authenticated its owner ("CRegF" or "CheckEditPicViewers" answered "true"): one
/// upload, from the same address, within a short time. An account's grant may answer to several names (the client may
/// still know an older one), and using any of them uses up all.</summary>
public sealed class UploadGrants(TimeProvider time, TimeSpan lifetime)
{
    private readonly Dictionary<string, (IPAddress From, DateTimeOffset Until, PictureUpload Upload)> _grants = new();
    private readonly object _gate = new();

    public void Grant(IReadOnlyCollection<string> names, IPAddress from, PictureUpload upload)
    {
        var now = time.GetUtcNow();
        lock (_gate)
        {
            // Grants that were never used would otherwise pile up for as long as the server runs.
            if (_grants.Count >= 1024)
                foreach (var expired in _grants.Where(g => now >= g.Value.Until).Select(g => g.Key).ToList())
                    _grants.Remove(expired);
            foreach (var name in names)
                _grants[name] = (Normal(from), now + lifetime, upload);
        }
    }

    /// <summary>Whether any live grant is held from this address: one that holds none is refused before its body is read.</summary>
    public bool HasAny(IPAddress from)
    {
        var address = Normal(from);
        var now = time.GetUtcNow();
        lock (_gate)
            return _grants.Values.Any(g => g.From.Equals(address) && now < g.Until);
    }

    /// <summary>Whether the name may be uploaded from this address now, without using the grant up.</summary>
    public bool IsGranted(string pictureName, IPAddress from)
    {
        lock (_gate)
            return _grants.TryGetValue(pictureName, out var grant) && time.GetUtcNow() < grant.Until && grant.From.Equals(Normal(from));
    }

    /// <summary>Uses the grant up: what the upload is to do, or null when the name holds no live grant from this address.</summary>
    public PictureUpload? TryUse(string pictureName, IPAddress from)
    {
        lock (_gate)
        {
            if (!_grants.TryGetValue(pictureName, out var grant))
                return null;
            if (time.GetUtcNow() >= grant.Until)
            {
                _grants.Remove(pictureName);
                return null;
            }
            if (!grant.From.Equals(Normal(from)))
                return null;
            foreach (var name in _grants.Where(g => ReferenceEquals(g.Value.Upload, grant.Upload)).Select(g => g.Key).ToList())
                _grants.Remove(name);
            return grant.Upload;
        }
    }

    // The realtime and picture listeners may see one client as IPv4 and as IPv4-mapped IPv6.
    private static IPAddress Normal(IPAddress address) => address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;
}
