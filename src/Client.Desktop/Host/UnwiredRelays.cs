using Toolkit;
using Toolkit.Content;

namespace Client.Desktop.Host;

/// <summary>
/// Relays the scenes name before the client has registered them: the scene still loads, and a
/// press on a button that calls one is logged as a call to a missing behaviour.
/// </summary>
public static class UnwiredRelays
{
    public static readonly string[] Names = ["loginB"];

    public static void RegisterMissing(ComponentRegistry registry)
    {
        foreach (var name in Names)
            if (!registry.TryGet(name, out _))
                registry.Register(name, _ => new Unwired());
    }

    /// <summary>Holds a relay's place; it has none of the relay's methods.</summary>
    private sealed class Unwired : Behaviour;
}
