using System.Collections;
using Client.Home;
using Client.Match;
using Protocol;
using Toolkit.Content;
using Toolkit.Elements;
using Toolkit.Sequences;
using static Client.Match.MatchStates;

namespace Client.Core;

// The duel opening: "StartVSStart" calls the viewer or contestant to the duel (the call rings on the home screen,
// the device vibrates), and two seconds later the "vs start" scene shows who plays.
public partial class Player
{
    private partial void StartVSStart(EventPayload e)
    {
        var opening = e.Read<DuelOpening>();
        MType = opening.t;
        if (LogoutIfSixContestantFormat() || !UserLogin)
            return;
        var notOnOpening = !isPaused && ActiveSceneName != SceneNames.VsStart;
        switch (Role)
        {
            case MatchRole.Viewer:
                if (notOnOpening && opening.ve)
                    StartSequence(StartVSStart());
                return;
            case MatchRole.TeamContestant when notOnOpening && PlaysInDuel(ContestantTeam(), opening.np1, opening.np2):
                ResetDailyCounters();
                checkC = true;
                (p1, p2) = (opening.np1, opening.np2);
                StartSequence(StartVSStart());
                return;
            case MatchRole.EightContestant when notOnOpening && TakeStandingsAndTestPart(e.EventName, opening.sp, opening.mr, opening.nm):
                StartSequence(StartVSStart());
                return;
        }
        if (!isPaused && ActiveSceneName == SceneNames.Menu)
            SetStateLine(StateLines.MatchRunning(Plain(opening.nm)));
    }

    /// <summary>The call: the home screen rings once its opening has played out (or the pop-up tells of the match over an overlay), then the opening screen.</summary>
    public IEnumerator StartVSStart()
    {
        if (ActiveSceneName == SceneNames.Menu && IsAtScale(MenuScreen.Menu, 1))
        {
            while (ActiveSceneName == SceneNames.Menu && !HomeOpeningPlayedOut())
                yield return new WaitSeconds(0.5);
            if (FindComponent<PictureElement>(MenuScreen.StartGame) is { } start)
                start.TakesTouches = true;
            SetButtonEnabled(HomeMatchScreen.Ring, true);
            PlayState(HomeMatchScreen.Menu, PlayRing);
        }
        else if (ActiveSceneName == SceneNames.Menu && HomeMatchScreen.Overlays.Any(p => IsAtScale(p, 1)))
        {
            PlayState(HomeMatchScreen.PopUp, PlayStartMatch);
        }
        StartSequence(PlayVibrate());
        yield return new WaitSeconds(2);
        if (ActiveSceneName != SceneNames.VsStart)
            StartSequence(playstartgame());
    }

    // The opening counts as played out once its progress passes its length in seconds, as the home screen's clips
    // were timed for.
    private bool HomeOpeningPlayedOut() =>
        FindComponent<Toolkit.Animation.Animator>(MenuScreen.Menu) is { } menu && IsInState(MenuScreen.Menu, MenuScreen.PlayMenu)
        && menu.NormalizedTime > menu.StateLength;

    /// <summary>The call's button on the home screen: the opening screen at once.</summary>
    public void startgame() => StartSequence(playstartgame());

    public IEnumerator playstartgame()
    {
        if (ActiveSceneName == SceneNames.InGame)
            yield break;
        Manager?.Load(SceneNames.VsStart);
        yield return new WaitSeconds(0.5);
        SetScale(VsStartScreen.Opening, 1);
        if (TeamContestant)
        {
            ShowDuelTeams(VsStartScreen.TeamPictures, VsStartScreen.MemberPictures, p1, p2);
            if (ActiveSceneName == SceneNames.VsStart)
            {
                PlayState(VsStartScreen.Teams, PlayVsStart);
                PlayState(VsStartScreen.Middle, PlayM);
            }
            yield break;
        }
        if (EightContestant)
        {
            if (OwnContestantNumber() is { } u && InRange(u, PlayersPicM.Length, "contestant"))
                ShowOpeningCard(PlayersPicM[u - 1], PlayersCountryPicM[u - 1], PlayersNameM[u - 1], PlayersCountryM[u - 1]);
            if (ActiveSceneName == SceneNames.VsStart)
                PlayState(VsStartScreen.Single, PlayVsStart);
            yield break;
        }
        ShowOpeningCard(PlayerPic, PlayerCountryPic, PlayerName, PlayerCountry);
        if (ActiveSceneName == SceneNames.VsStart)
            PlayState(VsStartScreen.Single, PlayVsStart);
        if (AdVideoReady(1))
        {
            foreach (var step in PlayAdVideo(VsStartScreen.Ads, VsStartScreen.AdsVideo, 1))
                yield return step;
        }
    }

    private void ShowOpeningCard(Toolkit.Sprite? picture, Toolkit.Sprite? flagPicture, string name, string country) =>
        ShowCard(VsStartScreen.CardPicture, VsStartScreen.CardFlag, VsStartScreen.CardName, VsStartScreen.CardCountry, picture, flagPicture, name, country);

    /// <summary>One person's card on the opening and results screens: picture, flag, name, country.</summary>
    private void ShowCard(ScreenPath picturePath, ScreenPath flagPath, ScreenPath namePath, ScreenPath countryPath,
        Toolkit.Sprite? picture, Toolkit.Sprite? flagPicture, string name, string country)
    {
        ShowPicture(picturePath, picture);
        if (flagPicture is not null)
            SetPicture(flagPath, flagPicture);
        SetText(namePath, name);
        SetText(countryPath, country);
    }
}
