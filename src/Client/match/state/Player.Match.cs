using System.Globalization;
using Client.Match;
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

    /// <summary>A contestant of the team format (every format but the eight-contestant one).</summary>
    private bool TeamContestant => userMain && MType != "T";

    private bool EightContestant => userMain && MType == "T";

    /// <summary>The contestant's team, as the phase events name sides; empty for viewers and the eight-contestant format.</summary>
    private string OwnTeamNumber() => TeamContestant ? ContestantTeam() : "";

    /// <summary>The team of the contestant whose number is the stored user name, as text; empty when the name is no number.</summary>
    private string ContestantTeam() => TeamFormat.TeamOfUserName(StoredUserName) is { } team ? Plain(team) : "";

    /// <summary>The stored user name as a contestant number; null when it is none.</summary>
    private int? OwnContestantNumber() =>
        int.TryParse(StoredUserName, NumberStyles.Integer, CultureInfo.InvariantCulture, out var u) ? u : null;

    /// <summary>Viewers take part in the match this event belongs to ("ve", any letter case).</summary>
    private static bool ViewersTakePart(EventPayload e) => string.Equals(e.Text(Members.ve), "true", StringComparison.OrdinalIgnoreCase);

    private static bool PlaysInDuel(EventPayload e, string team) =>
        team.Length > 0 && (team == e.Text(Members.np1) || team == e.Text(Members.np2));

    /// <summary>A contestant still logged in when a six-contestant programme goes on is logged out; true when that happened.</summary>
    private bool LogoutIfSixContestantFormat()
    {
        if (!UserLogin || !userMain || MType != "M")
            return false;
        StartSequence(playLogout());
        return true;
    }

    /// <summary>
    /// The eight-contestant format's points ("sp") and standings ("mr") from a phase event, into <c>SP</c> and
    /// <c>MR</c>; whether this contestant plays in match "nm". A malformed list leaves its field as it was.
    /// </summary>
    private bool TakeStandingsAndTestPart(EventPayload e)
    {
        TakeEightPoints(e);
        var standings = EightStandings.Parse(e.Text(Members.mr));
        if (standings is null)
            _log.Write($"{e.EventName}: \"mr\" is not eight digits");
        else
            standings.CopyTo(MR, 0);
        var match = e.Text(Members.nm) switch { "1" => 1, "2" => 2, "3" => 3, _ => 0 };
        if (OwnContestantNumber() is not { } u)
            return false;
        if (match == 1)
            return true;
        return standings is not null && EightStandings.TakesPart(match, u, standings);
    }

    private void TakeEightPoints(EventPayload e)
    {
        var parts = e.Text(Members.sp).Split('*');
        if (parts.Length < SP.Length)
        {
            _log.Write($"{e.EventName}: \"sp\" has {parts.Length} parts, not {SP.Length}");
            return;
        }
        Array.Copy(parts, SP, SP.Length);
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
