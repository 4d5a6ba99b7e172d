namespace Client.Platform;

/// <summary>Whether the device has a network path at all (not whether the server answers). Cheap enough to poll.</summary>
public interface INetworkReachability
{
    bool IsReachable { get; }
}
