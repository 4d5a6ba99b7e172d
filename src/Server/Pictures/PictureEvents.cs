using System.Text.Json.Nodes;
using Protocol;
using Server.Accounts;
using Server.Events;

namespace Server.Pictures;

/// <summary>The picture part's side of the realtime channel: a viewer's picture change (<see cref="ToServer.SetEditPicViewers"/>), and the
/// grant of a new viewer's first picture as he registers.</summary>
public sealed class PictureEvents(AccountEvents accountEvents, SessionRegistry sessions, ViewerPictures pictures)
{
    public void MapTo(IEventRoutes routes)
    {
        routes.OnRequest(ToServer.SetEditPicViewers, ChangePicture, ToClient.CheckEditPicViewers, () => State("false"));
        accountEvents.Registered += pictures.GrantRegistration;
    }

    private async ValueTask ChangePicture(IPeer peer, JsonNode? p)
    {
        var check = await accountEvents.CredentialChecks.CheckAsync(peer, PayloadRule.Text(p, Members.user), PayloadRule.Text(p, Members.pass));
        string state;
        if (check.Status == CredentialStatus.Unknown)
            state = "nouser";
        else if (check.Status is CredentialStatus.Busy)
            state = "false";
        else if (!check.Ok || !sessions.IsLoggedInAs(peer.Id, check.Account!.User))
            state = "nocredit";
        else
        {
            pictures.GrantChange(check.Account, peer.RemoteAddress);
            state = "true";
        }
        peer.Emit(ToClient.CheckEditPicViewers, State(state));
    }

    private static JsonObject State(string state) => new StateReply(state).ToJson();
}
