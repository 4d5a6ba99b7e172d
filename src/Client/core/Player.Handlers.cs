namespace Client.Core;

// Handlers of the account, home, match and ads subsystems, declared in one place for the event table. Each is
// implemented, with this signature, in the partial Player file of its subsystem; one left unwritten would compile
// away, so the dispatch logs it and a start-up test fails on it.
public partial class Player
{
    partial void CHeckUpdateViewersA(EventPayload e);
    partial void CheckRegisterFamily(EventPayload e);
    partial void CheckLoginFamily(EventPayload e);
    partial void CheckTimeViewers(EventPayload e);
    partial void CheckLogoutViewers(EventPayload e);
    partial void checktop10(EventPayload e);
    partial void StartVSStart(EventPayload e);
    partial void StartLoadingStart(EventPayload e);
    partial void StartInGame(EventPayload e);
    partial void checkrank(EventPayload e);
    partial void getcsv(EventPayload e);
    partial void StartInGameEnd(EventPayload e);
    partial void StartVSEnd(EventPayload e);
    partial void StartEndGame(EventPayload e);
    partial void CheckAnswer(EventPayload e);
    partial void CheckEditPassViewers(EventPayload e);
    partial void CheckReqViewers(EventPayload e);
    partial void CheckEditPicViewers(EventPayload e);
    partial void CheckEmail(EventPayload e);
    partial void CheckCode(EventPayload e);
    partial void gav(EventPayload e);
    partial void wait(EventPayload e);
    partial void menu(EventPayload e);
    partial void getanswer(EventPayload e);
    partial void SndAnswer(EventPayload e);
    partial void quesp(EventPayload e);
    partial void AdsV(EventPayload e);
    partial void CheckReqT(EventPayload e);
}
