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
        lock (_gate)
            _grants[pictureName] = (Normal(from), time.GetUtcNow() + lifetime);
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
