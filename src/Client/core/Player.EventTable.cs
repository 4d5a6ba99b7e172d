using Protocol;

namespace Client.Core;

public partial class Player
{
    /// <summary>One subscription: the event name, the name of its handler, and the call.</summary>
    public sealed record IncomingEvent(string Event, string HandlerName, Action<EventPayload> Handler);

    /// <summary>
    /// Every incoming event with its handler, in the order they are subscribed on the first frame. Handlers that
    /// belong to other subsystems are partial methods (declared in Player.Handlers.cs) implemented in those
    /// subsystems' files; the lambdas keep this table valid before they are.
    /// </summary>
    public IReadOnlyList<IncomingEvent> IncomingEvents =>
    [
        new(ToClient.CUFA, nameof(CHeckUpdateViewersA), e => CHeckUpdateViewersA(e)),
        new(ToClient.CRegF, nameof(CheckRegisterFamily), e => CheckRegisterFamily(e)),
        new(ToClient.CLoginF, nameof(CheckLoginFamily), e => CheckLoginFamily(e)),
        new(ToClient.CTF, nameof(CheckTimeViewers), e => CheckTimeViewers(e)),
        new(ToClient.CLogoutF, nameof(CheckLogoutViewers), e => CheckLogoutViewers(e)),
        new(ToClient.CTop10, nameof(checktop10), e => checktop10(e)),
        new(ChannelEvents.open, nameof(Connected), Connected),
        new(ToClient.StartVSStart, nameof(StartVSStart), e => StartVSStart(e)),
        new(ToClient.StartLoadingStart, nameof(StartLoadingStart), e => StartLoadingStart(e)),
        new(ToClient.StartInGame, nameof(StartInGame), e => StartInGame(e)),
        new(ToClient.checkrank, nameof(checkrank), e => checkrank(e)),
        new(ToClient.getcsv, nameof(getcsv), e => getcsv(e)),
        new(ToClient.StartInGameEnd, nameof(StartInGameEnd), e => StartInGameEnd(e)),
        new(ToClient.StartVSEnd, nameof(StartVSEnd), e => StartVSEnd(e)),
        new(ToClient.StartEndGame, nameof(StartEndGame), e => StartEndGame(e)),
        new(ToClient.CheckAnswer, nameof(CheckAnswer), e => CheckAnswer(e)),
        new(ChannelEvents.error, nameof(TestError), TestError),
        new(ToClient.CheckEditPassViewers, nameof(CheckEditPassViewers), e => CheckEditPassViewers(e)),
        new(ToClient.CheckReqViewers, nameof(CheckReqViewers), e => CheckReqViewers(e)),
        new(ToClient.CheckEditPicViewers, nameof(CheckEditPicViewers), e => CheckEditPicViewers(e)),
        new(ToClient.CheckEmail, nameof(CheckEmail), e => CheckEmail(e)),
        new(ToClient.CheckCode, nameof(CheckCode), e => CheckCode(e)),
        new(ToClient.gav, nameof(gav), e => gav(e)),
        new(ToClient.wait, nameof(wait), e => wait(e)),
        new(ToClient.menu, nameof(menu), e => menu(e)),
        new(ToClient.checkonline, nameof(checkonline), checkonline),
        new(ToClient.getanswer, nameof(getanswer), e => getanswer(e)),
        new(ToClient.SndAnswer, nameof(SndAnswer), e => SndAnswer(e)),
        new(ToClient.quesp, nameof(quesp), e => quesp(e)),
        new(ToClient.AdsV, nameof(AdsV), e => AdsV(e)),
        new(ToClient.CRT, nameof(CheckReqT), e => CheckReqT(e)),
    ];
}
