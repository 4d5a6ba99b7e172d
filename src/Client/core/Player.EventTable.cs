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
        new("CUFA", nameof(CHeckUpdateViewersA), e => CHeckUpdateViewersA(e)),
        new("CRegF", nameof(CheckRegisterFamily), e => CheckRegisterFamily(e)),
        new("CLoginF", nameof(CheckLoginFamily), e => CheckLoginFamily(e)),
        new("CTF", nameof(CheckTimeViewers), e => CheckTimeViewers(e)),
        new("CLogoutF", nameof(CheckLogoutViewers), e => CheckLogoutViewers(e)),
        new("CTop10", nameof(checktop10), e => checktop10(e)),
        new("open", nameof(Connected), Connected),
        new("StartVSStart", nameof(StartVSStart), e => StartVSStart(e)),
        new("StartLoadingStart", nameof(StartLoadingStart), e => StartLoadingStart(e)),
        new("StartInGame", nameof(StartInGame), e => StartInGame(e)),
        new("checkrank", nameof(checkrank), e => checkrank(e)),
        new("getcsv", nameof(getcsv), e => getcsv(e)),
        new("StartInGameEnd", nameof(StartInGameEnd), e => StartInGameEnd(e)),
        new("StartVSEnd", nameof(StartVSEnd), e => StartVSEnd(e)),
        new("StartEndGame", nameof(StartEndGame), e => StartEndGame(e)),
        new("CheckAnswer", nameof(CheckAnswer), e => CheckAnswer(e)),
        new("error", nameof(TestError), TestError),
        new("CheckEditPassViewers", nameof(CheckEditPassViewers), e => CheckEditPassViewers(e)),
        new("CheckReqViewers", nameof(CheckReqViewers), e => CheckReqViewers(e)),
        new("CheckEditPicViewers", nameof(CheckEditPicViewers), e => CheckEditPicViewers(e)),
        new("CheckEmail", nameof(CheckEmail), e => CheckEmail(e)),
        new("CheckCode", nameof(CheckCode), e => CheckCode(e)),
        new("gav", nameof(gav), e => gav(e)),
        new("wait", nameof(wait), e => wait(e)),
        new("menu", nameof(menu), e => menu(e)),
        new("checkonline", nameof(checkonline), checkonline),
        new("getanswer", nameof(getanswer), e => getanswer(e)),
        new("SndAnswer", nameof(SndAnswer), e => SndAnswer(e)),
        new("quesp", nameof(quesp), e => quesp(e)),
        new("AdsV", nameof(AdsV), e => AdsV(e)),
        new("CRT", nameof(CheckReqT), e => CheckReqT(e)),
    ];
}
