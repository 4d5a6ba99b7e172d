namespace Client.Core;

// Handlers of the account, home, match and ads subsystems, declared in one place for the event table. Each is
// implemented, with this signature, in the partial Player file of its subsystem; being private, a declaration left
// without its body does not build.
public partial class Player
{
    private partial void CHeckUpdateViewersA(EventPayload e);
    private partial void CheckRegisterFamily(EventPayload e);
    private partial void CheckLoginFamily(EventPayload e);
    private partial void CheckTimeViewers(EventPayload e);
    private partial void CheckLogoutViewers(EventPayload e);
    private partial void checktop10(EventPayload e);
    private partial void StartVSStart(EventPayload e);
    private partial void StartLoadingStart(EventPayload e);
    private partial void StartInGame(EventPayload e);
    private partial void checkrank(EventPayload e);
    private partial void getcsv(EventPayload e);
    private partial void StartInGameEnd(EventPayload e);
    private partial void StartVSEnd(EventPayload e);
    private partial void StartEndGame(EventPayload e);
    private partial void CheckAnswer(EventPayload e);
    private partial void CheckEditPassViewers(EventPayload e);
    private partial void CheckReqViewers(EventPayload e);
    private partial void CheckEditPicViewers(EventPayload e);
    private partial void CheckEmail(EventPayload e);
    private partial void CheckCode(EventPayload e);
    private partial void gav(EventPayload e);
    private partial void wait(EventPayload e);
    private partial void menu(EventPayload e);
    private partial void getanswer(EventPayload e);
    private partial void SndAnswer(EventPayload e);
    private partial void quesp(EventPayload e);
    private partial void AdsV(EventPayload e);
    private partial void CheckReqT(EventPayload e);
}
