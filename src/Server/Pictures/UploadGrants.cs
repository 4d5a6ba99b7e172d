using System.Net;

namespace Server.Pictures;

/// <summary>The client uploads a picture with nothing but its file name, so the upload endpoint accepts a name only
/// after the realtime side has authenticated its owner ("CRegF" or "CheckEditPicViewers" answered "true"): one
/// upload, from the same address, within a short time.</summary>
public sealed class UploadGrants(TimeProvider time, TimeSpan lifetime)
{
    private readonly Dictionary<string, (IPAddress From, DateTimeOffset Until)> _grants = new();
    private readonly object _gate = new();

    public void Grant(string pictureName, IPAddress from)
    {
        var now = time.GetUtcNow();
        lock (_gate)
        {
            // Grants that were never used would otherwise pile up for as long as the server runs.
            if (_grants.Count >= 1024)
                foreach (var expired in _grants.Where(g => now >= g.Value.Until).Select(g => g.Key).ToList())
                    _grants.Remove(expired);
            _grants[pictureName] = (Normal(from), now + lifetime);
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

    public bool TryUse(string pictureName, IPAddress from)
    {
        lock (_gate)
        {
            if (!_grants.TryGetValue(pictureName, out var grant))
                return false;
            if (time.GetUtcNow() >= grant.Until)
            {
                _grants.Remove(pictureName);
                return false;
            }
            if (!grant.From.Equals(Normal(from)))
                return false;
            _grants.Remove(pictureName);
            return true;
        }
    }

    // The realtime and picture listeners may see one client as IPv4 and as IPv4-mapped IPv6.
    private static IPAddress Normal(IPAddress address) => address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;
}
