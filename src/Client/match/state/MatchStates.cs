/*
 * Gathers the texts of the match's animation states as compile-time constants, so callers share
 * one spelling; nothing here checks a text against a screen, and another assembly sees a changed
 * value only after it is rebuilt.
 */
namespace Client.Match;

/// <summary>The animation states the match plays, by the names the screens carry.</summary>
public static class MatchStates
{
    public const string PlayVsStart = "play vs start";
    public const string ReverseSpeedVsStart = "reverse speed vs start";
    public const string ReverseSpeedVs = "reverse speed vs";
    public const string PlayM = "play m";
    public const string ReverseM = "reverse m";
    public const string ReverseSpeedM = "reverse speed m";
    /// <summary>
    /// The hidden state has the longer text, ending in "z"; the bare "ads vs" is the shown one, and
    /// neither follows the "reverse" prefix pattern.
    /// </summary>
    public const string AdsVideoHidden = "ads vs z";
    public const string AdsVideoShown = "ads vs";
    public const string PlayVsEnd = "play vs end";
    public const string SelectTypeOn = "select type on";
    public const string SelectTypeOff = "select type off";
    public const string TimeStart = "time start";
    /// <summary>
    /// This text is also the beginning of "time start", so only a whole-text comparison tells the
    /// two apart.
    /// </summary>
    public const string TimeStop = "time";
    public const string PlayLoadingInGame = "play loading in game";
    public const string ReverseLoadingInGame = "reverse loading in game";
    public const string PlayInGame = "play in game";
    public const string ReversePlayInGame = "reverse play in game";
    /// <summary>
    /// Only the last letter separates single from teams, here and in the reverse pair.
    /// </summary>
    public const string PlayerSingle = "player v";
    public const string PlayerTeams = "player f";
    public const string ReversePlayerSingle = "reverse player v";
    public const string ReversePlayerTeams = "reverse player f";
    public const string RingAnimPlay = "ring anim play";
    public const string RingAnimStop = "ring anim stop";
    public const string PlayInGameEnd = "play in game end";
    public const string ReversePlayInGameEnd = "reverse play in game end";
    public const string PlayRing = "play ring";
    public const string PlayStartMatch = "play startmatch";

    /// <summary>The results screen's flag: true while the viewer's rank is on its way.</summary>
    public const string RankFlag = "state";
}
