using System.Collections;
using System.Globalization;
using Client.Home;
using Protocol;
using Toolkit;
using Toolkit.Content;
using Toolkit.Sequences;

namespace Client.Core;

// The race board: the knockout bracket of the team format, the standings of the eight-contestant format, or the
// ranking of the six-contestant format worked out here. Every opening rebuilds it from the current fields.
public partial class Player
{
    // From the scene: the score plates of matches 1 and 2 (open, side 1 won, side 2 won), the same for the final,
    // and the question marks (not answered, right, wrong).
    public Sprite? WinSprites, Win1Sprites, Win2Sprites, WinSpriteb, Win1Spriteb, Win2Spriteb, qd, qt, qf;

    // The six-contestant ranking: points, keys, the keys' working copy, and the contestant at each place.
    public int[] score = new int[SixResults.Contestants];
    public int[] scorefinall = new int[SixResults.Contestants];
    public int[] scorefinallCopy = new int[SixResults.Contestants];
    public int[] SelectPlayer = new int[SixResults.Contestants];

    public void ReadBoardContent(ComponentReader reader)
    {
        WinSprites = reader.Sprite(nameof(WinSprites));
        Win1Sprites = reader.Sprite(nameof(Win1Sprites));
        Win2Sprites = reader.Sprite(nameof(Win2Sprites));
        WinSpriteb = reader.Sprite(nameof(WinSpriteb));
        Win1Spriteb = reader.Sprite(nameof(Win1Spriteb));
        Win2Spriteb = reader.Sprite(nameof(Win2Spriteb));
        qd = reader.Sprite(nameof(qd));
        qt = reader.Sprite(nameof(qt));
        qf = reader.Sprite(nameof(qf));
    }

    public IEnumerator RaceShow()
    {
        SetScale(RaceScreen.Race, 1);
        ShowOnlyGroup(MType, RaceScreen.RankingGroup, RaceScreen.StandingsGroup, RaceScreen.BracketGroup);
        if (MType == ProgrammeFormat.Six)
        {
            // The order matters: SortPlayer ranks the keys that CalScore leaves in
            // scorefinallCopy. The rows come in through a sequence of their own, so this one ends
            // before they are shown.
            CalScore();
            SortPlayer();
            yield break;
        }
        if (MType == ProgrammeFormat.Eight)
        {
            yield return new WaitSeconds(0.1);
            ShowStandings();
            yield break;
        }
        ShowBracket();
        yield return new WaitSeconds(0.5);
        PlayState(RaceScreen.LineDown, RaceScreen.Line);
        PlayState(RaceScreen.LineUp, RaceScreen.Line);
        PlayState(RaceScreen.Matches[0].Root, RaceScreen.PlayRace);
        PlayState(RaceScreen.Matches[1].Root, RaceScreen.PlayRace);
        // Decided by MarkOf, not by the raw marks, so an impossible winner counts as open. Marks 1
        // and 4 bring in the final; marks 1 and 0, or 1 and 2, bring in the cup.
        if (Bracket.FinalIsSet(MarkOf(1), MarkOf(2)))
            PlayState(RaceScreen.Matches[2].Root, RaceScreen.PlayRace);
        else
            PlayState(RaceScreen.CupPath, RaceScreen.Cup);
    }

    public IEnumerator RaceHide()
    {
        if (MType == ProgrammeFormat.Eight)
        {
            yield return new WaitSeconds(0.1);
            foreach (var row in RaceScreen.StandingRows)
            {
                PlayState(row.Root, RaceScreen.The16Hidden);
                PlayState(row.Plate, RaceScreen.The16Hidden);
            }
        }
        else if (MType == ProgrammeFormat.Six)
        {
            yield return new WaitSeconds(0.1);
            foreach (var row in RaceScreen.RankingRows)
                PlayState(row.Root, RaceScreen.The16Hidden);
        }
        else
        {
            yield return new WaitSeconds(0.2);
            PlayState(RaceScreen.LineDown, RaceScreen.LineR);
            PlayState(RaceScreen.LineUp, RaceScreen.LineR);
            PlayState(RaceScreen.Matches[0].Root, RaceScreen.ReverseSpeedRace);
            PlayState(RaceScreen.Matches[1].Root, RaceScreen.ReverseSpeedRace);
            // What the opening brought in goes: the final, or the cup in its place. Winners that came while the
            // board was open do not change which.
            if (IsInState(RaceScreen.Matches[2].Root, RaceScreen.PlayRace))
                PlayState(RaceScreen.Matches[2].Root, RaceScreen.ReverseSpeedRace);
            else
                PlayState(RaceScreen.CupPath, RaceScreen.ReverseSpeedCup);
        }
        // Leaves the closing states time to play, since scale 0 takes the whole board out of
        // sight.
        yield return new WaitSeconds(0.2);
        SetScale(RaceScreen.Race, 0);
    }

    /// <summary>The six-contestant ranking's points and keys, from each contestant's results and time.</summary>
    public void CalScore()
    {
        Array.Clear(score);
        Array.Clear(scorefinall);
        for (var c = 1; c <= SixResults.Contestants; c++)
        {
            var results = MQ[c - 1];
            var time = MT[c - 1];
            if (!SixRanking.IsReadable(results, time))
            {
                _log.Write($"race: contestant {c} has results \"{results}\" and time \"{time}\", which rank nowhere; his row stays as it was");
                continue;
            }
            var running = SixRanking.RunningPoints(results);
            score[c - 1] = running[^1];
            scorefinall[c - 1] = SixRanking.Key(results, SixRanking.Time(time)!.Value);
            _log.Write($"score {c}: {string.Join(" ", running)}");
            if (results[SixResults.Questions] == SixResults.TimeCounts)
                _log.Write($"score {c}: {score[c - 1]} * {SixRanking.TimedWeight} + {time}");
        }
        Array.Copy(scorefinall, scorefinallCopy, scorefinall.Length);
    }

    /// <summary>Takes the six places from the keys and brings the ranking in.</summary>
    public void SortPlayer()
    {
        SixRanking.Places(scorefinallCopy).CopyTo(SelectPlayer, 0);
        StartSequence(RaceShowM());
    }

    public IEnumerator RaceShowM()
    {
        yield return new WaitSeconds(0.5);
        for (var p = 1; p <= SixResults.Contestants; p++)
        {
            var c = SelectPlayer[p - 1];
            if (c is >= 1 and <= SixResults.Contestants && SixRanking.IsReadable(MQ[c - 1], MT[c - 1]))
                ShowRankingRow(RaceScreen.RankingRows[p - 1], c);
            yield return new WaitSeconds(0.1);
        }
    }

    private void ShowRankingRow(RaceScreen.RankingRow row, int c)
    {
        SetFlag(row.Flag, PlayersCountryPicM[c - 1]);
        SetContestantPicture(row.Picture, PlayersPicM[c - 1]);
        SetText(row.Time, MT[c - 1]);
        SetText(row.Name, PlayersNameM[c - 1]);
        for (var q = 1; q <= SixResults.Questions; q++)
        {
            var mark = MQ[c - 1][q - 1] switch { SixResults.Wrong => qf, SixResults.Right => qt, _ => qd };
            if (mark is not null)
                SetPicture(row.Marks[q - 1], mark);
        }
        PlayState(row.Root, RaceScreen.PlayThe16);
    }

    private void ShowStandings()
    {
        // An unknown stage leaves the rows' contents alone, yet the plates below are still brought
        // in.
        if (!RaceStages.IsStage(nmT))
            _log.Write($"race: stage {nmT} is none of {RaceStages.Start} to {RaceStages.Last}; the standings stay as they were");
        else
        {
            for (var j = 1; j <= RaceStages.Positions; j++)
                ShowStanding(j);
        }
        foreach (var row in RaceScreen.StandingRows)
            PlayState(row.Plate, RaceScreen.PlayThe16);
    }

    private void ShowStanding(int j)
    {
        var row = RaceScreen.StandingRows[j - 1];
        // At the start there is no order yet, so position j shows contestant j. Later MR gives it:
        // with MR[0] = 5, the first row shows contestant 5, whose name and score are at index 4.
        var c = nmT == RaceStages.Start ? j : MR[j - 1];
        if (c is < 1 or > RaceStages.Positions)
        {
            _log.Write($"race: position {j} names contestant {c}, who is not one of the eight; the row stays as it was");
            return;
        }
        SetText(row.Name, PlayersNameM[c - 1]);
        // The start stage is tested first, so every row then reads "0", whatever HidesScore would
        // say or SP holds.
        SetText(row.Score, nmT == RaceStages.Start ? "0" : RaceStages.HidesScore(nmT, j) ? RaceStages.NoScore : SP[c - 1]);
        SetText(row.Position, j.ToString(CultureInfo.InvariantCulture));
        SetContestantPicture(row.Picture, PlayersPicM[c - 1]);
        SetFlag(row.Flag, PlayersCountryPicM[c - 1]);
        PlayState(row.Root, RaceStages.IsOut(nmT, j) ? RaceScreen.PlayThe16Out : RaceScreen.PlayThe16);
    }

    private void ShowBracket()
    {
        var (match1, match2, final) = (RaceScreen.Matches[0], RaceScreen.Matches[1], RaceScreen.Matches[2]);
        ShowSide(match1.Flag1, match1.Picture1, 1);
        ShowSide(match1.Flag2, match1.Picture2, 2);
        SetText(match1.Score1, Decimal(SP1N[0]));
        SetText(match1.Score2, Decimal(SP2N[0]));
        ShowSemiFinalPlate(match1, 1);
        ShowSide(match2.Flag1, match2.Picture1, 3);
        ShowSide(match2.Flag2, match2.Picture2, 4);
        SetText(match2.Score1, Decimal(SP1N[1]));
        SetText(match2.Score2, Decimal(SP2N[1]));
        ShowSemiFinalPlate(match2, 2);
        // The pattern both keeps the mark and tests it. With a mark of 2, team 2 takes side 1 of
        // the final; while match 1 is open, that side is not written.
        if (MarkOf(1) is var first and not Bracket.Open)
        {
            ShowSide(final.Flag1, final.Picture1, first);
            SetText(final.Score1, Decimal(SP1N[2]));
        }
        if (MarkOf(2) is var second and not Bracket.Open)
        {
            ShowSide(final.Flag2, final.Picture2, second);
            SetText(final.Score2, Decimal(SP2N[2]));
        }
        // The check must come before FinalPlate, which lights side 2 for any mark from 3 up: a
        // mark of 7 would otherwise light it for a team that does not exist.
        if (HasShowableMark(3))
            SetPlate(final.Plate, Bracket.FinalPlate(WIN[2]), WinSpriteb, Win1Spriteb, Win2Spriteb);
    }

    private void ShowSide(ScreenPath flag, ScreenPath picture, int team)
    {
        // Teams count from 1 and the arrays from 0, so the team must be 1 to 4; callers pass a
        // fixed number or a mark that MarkOf has checked.
        SetFlag(flag, PlayersCountryPic[team - 1]);
        SetContestantPicture(picture, PlayersPicMain[team - 1]);
    }

    private void ShowSemiFinalPlate(RaceScreen.BracketMatch match, int number)
    {
        if (HasShowableMark(number))
            SetPlate(match.Plate, Bracket.SemiFinalPlate(number, WIN[number - 1]), WinSprites, Win1Sprites, Win2Sprites);
    }

    private void SetPlate(ScreenPath plate, PlateLit lit, Sprite? open, Sprite? side1, Sprite? side2)
    {
        // An open match gets the open sprite, which also removes a winner lit at an earlier
        // opening.
        if ((lit switch { PlateLit.Side1 => side1, PlateLit.Side2 => side2, _ => open }) is { } picture)
            SetPicture(plate, picture);
    }

    /// <summary>The winner mark of a match, or open when it names no team of that match.</summary>
    private int MarkOf(int match) => Bracket.IsMark(match, WIN[match - 1]) ? WIN[match - 1] : Bracket.Open;

    /// <summary>Whether the match's winner mark names nobody or one of its teams; one that does not is logged.</summary>
    private bool HasShowableMark(int match)
    {
        // An open mark passes as well. For match 1, marks 0, 1 and 2 return true, while 3 is
        // logged and returns false.
        if (Bracket.IsMark(match, WIN[match - 1]))
            return true;
        _log.Write($"race: match {match} names team {WIN[match - 1]} as its winner, which is not one of its teams; its plate stays as it was");
        return false;
    }

    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);
}
