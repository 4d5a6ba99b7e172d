using System.Text.Json.Nodes;
using Protocol;
using Server.Events;

namespace Server.Sponsors;

/// <summary>The poll's answer (the version rule, the store page and the ad version) and the sponsor manifest.</summary>
public sealed class SponsorEvents(SponsorCatalog catalog, UpdateNotice notice, Func<Uri?> picturesBase)
{
    public void MapTo(IEventRoutes routes)
    {
        routes.On(ToServer.S_CUFA, Update);
        routes.On(ToServer.GetAdsV, Manifest);
    }

    private ValueTask Update(IPeer peer, JsonNode? payload)
    {
        peer.Emit(ToClient.CUFA, new UpdateCheck(catalog.Version, notice.RequiredVersion, notice.UpdateAddress).ToJson());
        return ValueTask.CompletedTask;
    }

    // Until the picture server has its address there is nothing to name; the client asks again at its next poll.
    private ValueTask Manifest(IPeer peer, JsonNode? payload)
    {
        if (picturesBase() is { } root)
            peer.Emit(ToClient.AdsV, catalog.Manifest(root).ToJson());
        return ValueTask.CompletedTask;
    }
}
