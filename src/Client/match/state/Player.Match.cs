using System.Globalization;
using Protocol;
using Toolkit;

namespace Client.Core;

// What every phase of a live match shares: the per-match fields, the values the scene sets, and the test by which a
// phase event decides whether this device takes part.
public partial class Player
{
    // The duel: side 1 and side 2 by team number, and the scores on display and at the start of the question.
    public int p1, p2;
    public float sc1, sc2, sc1b, sc2b;

    // The current question.
    public string n = "";
    public string q = "", a1 = "", a2 = "", a3 = "", a4 = "";
    public float aq;
    public int ScoreQues;
    public int nqm, nqg;

    // Set in the scene: titles by question and match number, a picture per category, and the match screens' colours,
    // pictures and sounds.
    public List<string> NumberQuestionTitle = [];
    public List<string> NumberMatchTitle = [];
    public List<Sprite?> QuestionTypeTitle = [];
    public Color ColorAnswerDefault = Color.White, ColorAnswerRed = Color.White, ColorAnswerGreen = Color.White, ColorAnswerSelect = Color.White;
    public Color colord = Color.White, colors = Color.White;
    public Sprite? ansd, ansres, ansred, ansgreen, quesTypeD, quesTypeS, scoregreen, scorered, PlayerPicF, msads;
    public string trueaudio = "", falseaudio = "";

    private string StoredUserName => _platform.Preferences.GetString(PrefKeys.username);

    private bool SoundEffectsOn => _platform.Preferences.GetInt(PrefKeys.SoundEffect) == 0;

    /// <summary>The part this device plays in the match a phase event belongs to.</summary>
    private enum MatchRole { Viewer, TeamContestant, EightContestant }

    /// <summary>A contestant of the team format is one of every format but the eight-contestant one.</summary>
    private MatchRole Role =>
        !userMain ? MatchRole.Viewer : MType == ProgrammeFormat.Eight ? MatchRole.EightContestant : MatchRole.TeamContestant;

    private bool TeamContestant => Role == MatchRole.TeamContestant;

    private bool EightContestant => Role == MatchRole.EightContestant;

    /// <summary>The team of the contestant whose number is the stored user name; null when the name is no number.</summary>
    private int? ContestantTeam() => TeamFormat.TeamOfUserName(StoredUserName);

    /// <summary>The stored user name as a contestant number; null when it is none.</summary>
    private int? OwnContestantNumber() =>
        int.TryParse(StoredUserName, NumberStyles.Integer, CultureInfo.InvariantCulture, out var u) ? u : null;

    private static PayloadException Missing(EventPayload e, string member) => new(e.EventName, new PayloadProblem(member, "missing"));

    private static bool PlaysInDuel(int? team, int side1, int side2) => team is { } t && (t == side1 || t == side2);

    /// <summary>A contestant still logged in when a six-contestant programme goes on is logged out; true when that happened.</summary>
    private bool LogoutIfSixContestantFormat()
    {
        if (!UserLogin || !userMain || MType != ProgrammeFormat.Six)
            return false;
        StartSequence(playLogout());
        return true;
    }

    /// <summary>
    /// The eight-contestant format's points (<see cref="Members.sp"/>) and standings (<see cref="Members.mr"/>) from a phase event, into <c>SP</c> and
    /// <c>MR</c>; whether this contestant plays in match <see cref="Members.nm"/>. A list that is not eight long leaves its field as it was.
    /// </summary>
    private bool TakeStandingsAndTestPart(string eventName, IReadOnlyList<string> sp, IReadOnlyList<int> mr, int match)
    {
        var standings = TakeEightStandings(eventName, sp, mr);
        if (OwnContestantNumber() is not { } u)
            return false;
        if (match == 1)
            return true;
        return standings is not null && EightStandings.TakesPart(match, u, standings);
    }

    /// <summary><see cref="Members.sp"/> into <c>SP</c> and <see cref="Members.mr"/> into <c>MR</c>, with no test of who plays; the standings, or null when <see cref="Members.mr"/> is not eight long.</summary>
    private IReadOnlyList<int>? TakeEightStandings(string eventName, IReadOnlyList<string> sp, IReadOnlyList<int> mr)
    {
        if (sp.Count < SP.Length)
            _log.Write($"{eventName}: \"sp\" has {sp.Count} parts, not {SP.Length}");
        else
            sp.Take(SP.Length).ToArray().CopyTo(SP, 0);
        if (mr.Count != EightStandings.Contestants)
        {
            _log.Write($"{eventName}: \"mr\" is not eight digits");
            return null;
        }
        mr.ToArray().CopyTo(MR, 0);
        return mr;
    }

    /// <summary>Entry <paramref name="number"/> − 1 of a list the scene or the server numbers from 1; null (and one log line) past its ends.</summary>
    private T? Numbered<T>(IReadOnlyList<T> list, int number, string what)
    {
        if (number >= 1 && number <= list.Count)
            return list[number - 1];
        _log.Write($"{what} {number} is outside 1..{list.Count}");
        return default;
    }

    /// <summary>A number from the scene's or the server's count (1 and up) that names an entry of a list of <paramref name="count"/>.</summary>
    private bool InRange(int number, int count, string what)
    {
        if (number >= 1 && number <= count)
            return true;
        _log.Write($"{what} {number} is outside 1..{count}");
        return false;
    }

    private static string Plain(float value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Plain(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Score(float value) => value.ToString("#00.00", CultureInfo.InvariantCulture);

    /// <summary>Reads the values the scene sets on the controller for the match screens.</summary>
    public void ReadMatchContent(Toolkit.Content.ComponentReader reader)
    {
        NumberQuestionTitle = ReadTexts(reader, nameof(NumberQuestionTitle));
        NumberMatchTitle = ReadTexts(reader, nameof(NumberMatchTitle));
        QuestionTypeTitle = ReadPictures(reader, nameof(QuestionTypeTitle));
        ColorAnswerDefault = reader.Color(nameof(ColorAnswerDefault), ColorAnswerDefault);
        ColorAnswerRed = reader.Color(nameof(ColorAnswerRed), ColorAnswerRed);
        ColorAnswerGreen = reader.Color(nameof(ColorAnswerGreen), ColorAnswerGreen);
        ColorAnswerSelect = reader.Color(nameof(ColorAnswerSelect), ColorAnswerSelect);
        colord = reader.Color(nameof(colord), colord);
        colors = reader.Color(nameof(colors), colors);
        ansd = reader.Sprite(nameof(ansd));
        ansres = reader.Sprite(nameof(ansres));
        ansred = reader.Sprite(nameof(ansred));
        ansgreen = reader.Sprite(nameof(ansgreen));
        quesTypeD = reader.Sprite(nameof(quesTypeD));
        quesTypeS = reader.Sprite(nameof(quesTypeS));
        scoregreen = reader.Sprite(nameof(scoregreen));
        scorered = reader.Sprite(nameof(scorered));
        PlayerPicF = reader.Sprite(nameof(PlayerPicF));
        msads = reader.Sprite(nameof(msads));
        trueaudio = reader.ContentFile(nameof(trueaudio)) ?? "";
        falseaudio = reader.ContentFile(nameof(falseaudio)) ?? "";
    }

    private static List<string> ReadTexts(Toolkit.Content.ComponentReader reader, string field)
    {
        if (reader.Element(field) is not { } list)
            return [];
        if (list.ValueKind != System.Text.Json.JsonValueKind.Array || list.EnumerateArray().Any(t => t.ValueKind != System.Text.Json.JsonValueKind.String))
            throw reader.Error(field, "expected a list of texts");
        return [.. list.EnumerateArray().Select(t => t.GetString()!)];
    }

    private static List<Sprite?> ReadPictures(Toolkit.Content.ComponentReader reader, string field)
    {
        var paths = ReadTexts(reader, field);
        foreach (var path in paths)
            if (!File.Exists(reader.Content.Resolve(path)))
                throw reader.Error(field, $"no content file \"{path}\"");
        return [.. paths.Select(p => (Sprite?)Sprite.FromPath(p))];
    }
}
