using System.Text.Json.Nodes;
using Protocol;
using Server.Accounts;

namespace Server.Programme;

/// <summary>The ToClient.CLoginF reply of a login: the account's own members and the board of the current programme
/// format that fills the client's lists.</summary>
public static class LoginReply
{
    public static JsonObject Viewer(Account account, ProgrammeFile programme)
    {
        var profile = new ViewerProfile(Protocol.ViewerScoring.Shown(account.Score), account.Country, account.PictureName);
        return Board(LoginOutcome.AsViewer, true, profile, programme, contestant: false);
    }

    /// <summary>A viewer who has not yet consented: the client opens the consent panel and reads nothing else.</summary>
    public static JsonObject ViewerWithoutConsent() =>
        new LoginOutcome(LoginOutcome.AsViewer, false, null, null, null, null, null, null).ToJson();

    /// <summary>
    /// Privacy and profile are null here, since only viewers have a consent state and a profile.
    /// </summary>
    public static JsonObject Contestant(ProgrammeFile programme) =>
        Board(LoginOutcome.AsContestant, null, null, programme, contestant: true);

    public static JsonObject Failed(string state) => LoginOutcome.Failed(state).ToJson();

    /// <summary>
    /// The order of the cases matters: a contestant in the six format fails the guard on the second
    /// case and falls through to the team board, as does any format not named here.
    /// </summary>
    private static JsonObject Board(string state, bool? privacy, ViewerProfile? viewer, ProgrammeFile p, bool contestant) =>
        (p.Format switch
        {
            ProgrammeFile.Eight => new LoginOutcome(state, privacy, viewer, p.Format, p.Match, null, EightOf(p), null),
            // Contestants of the six-contestant format still get the team board: their client reads that one.
            ProgrammeFile.Six when !contestant => new LoginOutcome(state, privacy, viewer, p.Format, p.Match, null, null, SixOf(p)),
            _ => new LoginOutcome(state, privacy, viewer, p.Format, p.Match, TeamsOf(p), null, null),
        }).ToJson();

    /// <summary>
    /// Names are found by contestant number, countries by position in the team list, so reordering
    /// the teams in the file changes the reply while reordering the contestants does not.
    /// </summary>
    private static TeamBoard TeamsOf(ProgrammeFile p) => new(
        [.. Enumerable.Range(1, TeamBoard.Contestants).Select(k => p.Contestant(k)?.Name ?? "")],
        [.. Enumerable.Range(1, TeamBoard.Teams).Select(j => j <= p.Teams.Count ? p.Teams[j - 1].Country : 0)],
        RecordsOf(p));

    private static MatchRecords RecordsOf(ProgrammeFile p)
    {
        // Pads or cuts to the fixed number of matches, so the three lists taken from it stay
        // equally long and index m - 1 means match m in each.
        var matches = Enumerable.Range(1, MatchRecords.Matches)
            .Select(m => m <= p.Matches.Count ? p.Matches[m - 1] : new MatchRecord(0, 0, 0)).ToList();
        return new([.. matches.Select(m => m.Side1Points)], [.. matches.Select(m => m.Side2Points)], [.. matches.Select(m => m.Winner)]);
    }

    private static EightBoard EightOf(ProgrammeFile p)
    {
        // Looked up by number, giving null for a gap; if two contestants share a number, the first
        // in the file is taken.
        var contestants = Enumerable.Range(1, EightBoard.Contestants).Select(p.Contestant).ToList();
        // Points go out as text, written the same under any server culture. A standings position
        // the file doesn't fill gets its own number, so an empty list gives 1, 2, 3 and so on.
        return new(
            [.. contestants.Select(c => c?.Name ?? "")],
            [.. contestants.Select(c => c?.Country ?? 0)],
            [.. contestants.Select(c => (c?.Points ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture))],
            [.. Enumerable.Range(1, EightBoard.Contestants).Select(k => k <= p.Standings.Count ? p.Standings[k - 1] : k)],
            p.Stage);
    }

    private static SixBoard SixOf(ProgrammeFile p)
    {
        // Slot k - 1 belongs to contestant k; an absent one appears with an empty name, country 0,
        // time "0" and empty results.
        var contestants = Enumerable.Range(1, SixBoard.Contestants).Select(p.Contestant).ToList();
        return new(
            [.. contestants.Select(c => c?.Name ?? "")],
            [.. contestants.Select(c => c?.Country ?? 0)],
            [.. contestants.Select(c => (c?.Time ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture))],
            [.. contestants.Select(c => c?.Results ?? "")]);
    }
}
