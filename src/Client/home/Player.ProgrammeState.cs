using System.Collections;
using Client.Home;
using Client.Match;
using Protocol;
using Toolkit.Sequences;

namespace Client.Core;

// Where the programme stands: "menu" brings the viewer back to the home screen and "wait" to the waiting screen
// between matches; on the home screen both set the state line. The home refresh brings the home screen up to date.
public partial class Player
{
    public const double RefreshLeaderboardDelay = 2;

    private partial void menu(EventPayload e)
    {
        if (!UserLogin || isPaused)
            return;
        var state = e.Read<ProgrammeState>();
        if (ActiveSceneName != SceneNames.Menu)
            StartSequence(loadmenu(state.nm, state.s));
        else
            CheckState(state.nm, state.s);
    }

    private partial void wait(EventPayload e)
    {
        if (!UserLogin || isPaused)
            return;
        var state = e.Read<ProgrammeWait>();
        if (ActiveSceneName == SceneNames.Menu)
        {
            CheckState(state.nm, state.s);
            return;
        }
        if (ActiveSceneName == SceneNames.Wait)
            return;
        // A phase came after the ask: the screen already follows the programme, and this word is older than it.
        if (_phaseSinceStateAsked && MatchScenes.Contains(ActiveSceneName))
            return;
        // The question the event was sent for is on screen, its panel at full size: the viewer stays on it.
        if (state.n == n && ActiveSceneName == SceneNames.InGame && IsAtScale(InGameScreen.Question, 1))
            return;
        Manager?.Load(SceneNames.Wait);
    }

    public IEnumerator loadmenu(string nm, string s)
    {
        if (ActiveSceneName != SceneNames.Menu)
        {
            Manager?.Load(SceneNames.Menu);
            FillHomeFromHeld(nm, s);
            yield return new WaitSeconds(0.5);
            PlayState(MenuScreen.Menu, MenuScreen.PlayMenu);
            PlayState(MenuScreen.TopBar, MenuScreen.PlayItemMenu);
        }
        if (!userMain)
        {
            StartNamedSequence(nameof(playadsHome));
            FillProfilePanel();
            SendCredentials(ToServer.S_TF);
            yield return new WaitSeconds(RefreshLeaderboardDelay);
            Send(ToServer.S_GTop10);
        }
        else
        {
            FillProfilePanel();
            SendCredentials(ToServer.TimePlayer);
        }
        if (UserLogin && !isPaused && ActiveSceneName == SceneNames.Menu)
            CheckState(nm, s);
    }

    /// <summary>
    /// The home screen just loaded: the card, the leaderboard, the rank card and the state line from what the client
    /// already holds, before the first frame shows it, so the screen never shows them empty while the server is asked.
    /// </summary>
    private void FillHomeFromHeld(string nm, string s)
    {
        FillProfilePanel();
        if (!userMain)
            ShowHeldLeaderboard();
        if (StateLine.Text(MType, nm, s) is { } line)
            SetText(MenuScreen.StateText, line);
    }

    /// <summary>Sets the state line for match <paramref name="nm"/> in state <paramref name="s"/>; a pair outside the table changes nothing.</summary>
    public void CheckState(string nm, string s)
    {
        if (StateLine.Text(MType, nm, s) is not { } line)
            return;
        SetText(MenuScreen.StateText, line);
        PlayState(MenuScreen.Menu, MenuScreen.ShowState);
    }
}
