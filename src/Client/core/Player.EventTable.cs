using Protocol;

namespace Client.Core;

public partial class Player
{
    /// <summary>One subscription: the event name, the name of its handler, and the call.</summary>
    public sealed record IncomingEvent(string Event, string HandlerName, Action<EventPayload> Handler);

    /// <summary>
    /// Every incoming event with its handler, in the order they are subscribed on the first frame. Handlers that
    /// belong to other subsystems are partial methods (declared in Player.Handlers.cs) implemented in those
    /// subsystems' files.
    /// </summary>
    public IReadOnlyList<IncomingEvent> IncomingEvents =>
    [
        new(ToClient.CUFA, nameof(CHeckUpdateViewersA), CHeckUpdateViewersA),
        new(ToClient.CRegF, nameof(CheckRegisterFamily), CheckRegisterFamily),
        new(ToClient.CLoginF, nameof(CheckLoginFamily), CheckLoginFamily),
        new(ToClient.CTF, nameof(CheckTimeViewers), CheckTimeViewers),
        new(ToClient.CLogoutF, nameof(CheckLogoutViewers), CheckLogoutViewers),
        new(ToClient.CTop10, nameof(checktop10), checktop10),
        new(ChannelEvents.open, nameof(Connected), Connected),
        new(ToClient.StartVSStart, nameof(StartVSStart), StartVSStart),
        new(ToClient.StartLoadingStart, nameof(StartLoadingStart), StartLoadingStart),
        new(ToClient.StartInGame, nameof(StartInGame), StartInGame),
        new(ToClient.checkrank, nameof(checkrank), checkrank),
        new(ToClient.getcsv, nameof(getcsv), getcsv),
        new(ToClient.StartInGameEnd, nameof(StartInGameEnd), StartInGameEnd),
        new(ToClient.StartVSEnd, nameof(StartVSEnd), StartVSEnd),
        new(ToClient.StartEndGame, nameof(StartEndGame), StartEndGame),
        new(ToClient.CheckAnswer, nameof(CheckAnswer), CheckAnswer),
        new(ChannelEvents.error, nameof(TestError), TestError),
        new(ToClient.CheckEditPassViewers, nameof(CheckEditPassViewers), CheckEditPassViewers),
        new(ToClient.CheckReqViewers, nameof(CheckReqViewers), CheckReqViewers),
        new(ToClient.CheckEditPicViewers, nameof(CheckEditPicViewers), CheckEditPicViewers),
        new(ToClient.CheckEmail, nameof(CheckEmail), CheckEmail),
        new(ToClient.CheckCode, nameof(CheckCode), CheckCode),
        new(ToClient.gav, nameof(gav), gav),
        new(ToClient.wait, nameof(wait), wait),
        new(ToClient.menu, nameof(menu), menu),
        new(ToClient.checkonline, nameof(checkonline), checkonline),
        new(ToClient.getanswer, nameof(getanswer), getanswer),
        new(ToClient.SndAnswer, nameof(SndAnswer), SndAnswer),
        new(ToClient.quesp, nameof(quesp), quesp),
        new(ToClient.AdsV, nameof(AdsV), AdsV),
        new(ToClient.CRT, nameof(CheckReqT), CheckReqT),
    ];
}
