using System.Collections;
using Protocol;
using Toolkit.Elements;
using Toolkit.Sequences;

namespace Client.Core;

// The duel opening: "StartVSStart" calls the viewer or contestant to the duel (the call rings on the home screen,
// the device vibrates), and two seconds later the "vs start" scene shows who plays.
public partial class Player
{
    public const string CallRingPath = MenuPath + "/withe middle/ring";
    public const string PlayRing = "play ring";
    public const string PlayStartMatch = "play startmatch";
    public static readonly string[] HomeOverlayPaths = [SettingPath, "Canvas/the16", "Canvas/race"];

    public const string VsStartPath = "Canvas/vs start";
    public const string VsStartTeamsPath = VsStartPath + "/matchsf";
    public const string VsStartMiddlePath = VsStartPath + "/m";
    public const string VsStartSinglePath = VsStartPath + "/matchs";
    public const string VsStartAdsPath = VsStartPath + "/ads";
    public const string PlayVsStart = "play vs start";
    public const string PlayM = "play m";
    public const string ReverseSpeedVsStart = "reverse speed vs start";
    public const string ReverseSpeedM = "reverse speed m";

    partial void StartVSStart(EventPayload e)
    {
        MType = e.Text(Members.t);
        var team = OwnTeamNumber();
        if (LogoutIfSixContestantFormat() || !UserLogin)
            return;
        var notOnOpening = !isPaused && ActiveSceneName != VsStartScene;
        if (!userMain)
        {
            if (notOnOpening && ViewersTakePart(e))
                StartSequence(StartVSStart());
            return;
        }
        if (MType != "T")
        {
            if (notOnOpening && PlaysInDuel(e, team))
            {
                var (side1, side2) = (e.Int(Members.np1), e.Int(Members.np2));
                ResetDailyCounters();
                checkC = true;
                (p1, p2) = (side1, side2);
                StartSequence(StartVSStart());
                return;
            }
        }
        else if (notOnOpening && TakeStandingsAndTestPart(e))
        {
            StartSequence(StartVSStart());
            return;
        }
        if (!isPaused && ActiveSceneName == MenuScene)
            SetStateLine(Client.Match.StateLines.MatchRunning(e.Text(Members.nm)));
    }

    /// <summary>The call: the home screen rings once its opening has played out (or the pop-up tells of the match over an overlay), then the opening screen.</summary>
    public IEnumerator StartVSStart()
    {
        if (ActiveSceneName == MenuScene && IsAtScale(MenuPath, 1))
        {
            while (ActiveSceneName == MenuScene && !HomeOpeningPlayedOut())
                yield return new WaitSeconds(0.5);
            if (FindComponent<PictureElement>(StartGamePath) is { } start)
                start.TakesTouches = true;
            SetButtonEnabled(CallRingPath, true);
            PlayState(MenuPath, PlayRing);
        }
        else if (ActiveSceneName == MenuScene && HomeOverlayPaths.Any(p => IsAtScale(p, 1)))
        {
            PlayState(PopUpPath, PlayStartMatch);
        }
        StartSequence(PlayVibrate());
        yield return new WaitSeconds(2);
        if (ActiveSceneName != VsStartScene)
            StartSequence(playstartgame());
    }

    // The opening counts as played out once its progress passes its length in seconds, as the home screen's clips
    // were timed for.
    private bool HomeOpeningPlayedOut() =>
        FindComponent<Toolkit.Animation.Animator>(MenuPath) is { } menu && menu.IsInState(PlayMenu) && menu.NormalizedTime > menu.StateLength;

    /// <summary>The call's button on the home screen: the opening screen at once.</summary>
    public void startgame() => StartSequence(playstartgame());

    public IEnumerator playstartgame()
    {
        if (ActiveSceneName == IngameScene)
            yield break;
        Manager?.Load(VsStartScene);
        yield return new WaitSeconds(0.5);
        SetScale(VsStartPath, 1);
        if (TeamContestant)
        {
            ShowTeamPicture(VsStartTeamsPath + "/1/1/pic/pic", p1);
            ShowTeamMembers(VsStartTeamsPath + "/1/1", p1);
            ShowTeamPicture(VsStartTeamsPath + "/2/2/pic/pic", p2);
            ShowTeamMembers(VsStartTeamsPath + "/2/2", p2);
            if (ActiveSceneName == VsStartScene)
            {
                PlayState(VsStartTeamsPath, PlayVsStart);
                PlayState(VsStartMiddlePath, PlayM);
            }
            yield break;
        }
        if (EightContestant)
        {
            if (OwnContestantNumber() is { } u && InRange(u, PlayersPicM.Length, "contestant"))
                ShowSingleCard(VsStartSinglePath + "/1/1", PlayersPicM[u - 1], PlayersCountryPicM[u - 1], PlayersNameM[u - 1], PlayersCountryM[u - 1]);
            if (ActiveSceneName == VsStartScene)
                PlayState(VsStartSinglePath, PlayVsStart);
            yield break;
        }
        ShowSingleCard(VsStartSinglePath + "/1/1", PlayerPic, PlayerCountryPic, PlayerName, PlayerCountry);
        if (ActiveSceneName == VsStartScene)
            PlayState(VsStartSinglePath, PlayVsStart);
        if (AdVideoReady(1))
        {
            foreach (var step in PlayAdVideo(VsStartAdsPath, 1))
                yield return step;
        }
    }

    /// <summary>One person's card on the opening and results screens: picture, flag, name, country.</summary>
    private void ShowSingleCard(string cardPath, Toolkit.Sprite? picture, Toolkit.Sprite? flagPicture, string name, string country)
    {
        ShowPicture(cardPath + "/pic/pic1", picture);
        if (flagPicture is not null)
            SetPicture(cardPath + "/country pic/country1", flagPicture);
        SetText(cardPath + "/name", name);
        SetText(cardPath + "/country", country);
    }
}
