using System.Security.Cryptography;
using Protocol;
using Server.Accounts;
using Server.Pictures;
using Server.Programme;

namespace Server.Seed;

/// <summary>Fills an empty data folder with a demo: sixteen contestant accounts ("1" to "16") with their pictures
/// and the team pictures, a few viewers with scores and pictures, and one programme file per format.</summary>
public static class DemoSeed
{
    /// <summary>
    /// Order matters: each run of four names forms a team, and the smaller programmes take the
    /// first eight and the first six. Programmes reads sixteen entries, so a shorter table would
    /// throw.
    /// </summary>
    private static readonly string[] ContestantNames =
    [
        "أحمد", "محمد", "علي", "حسن", "يوسف", "خالد", "عمر", "سامي",
        "ريم", "نور", "مريم", "ليلى", "هدى", "سلمى", "دانة", "جود",
    ];

    private static readonly (string Name, int Country)[] Teams =
        [("فريق الصقور", 0), ("فريق النجوم", 5), ("فريق الأمل", 10), ("فريق الرواد", 20)];

    private static readonly (string User, string Real, int Country, string Tell, double Score)[] Viewers =
    [
        ("sara", "سارة أحمد", 3, "0500000001", 1250),
        ("omar", "عمر خالد", 7, "0500000002", 980),
        ("layla", "ليلى حسن", 12, "0500000003", 715),
        ("yousef", "يوسف علي", 1, "0500000004", 430),
        ("huda", "هدى سامي", 25, "0500000005", 120),
    ];

    public static IReadOnlyList<string> ViewerUsers => Viewers.Select(v => v.User).ToArray();

    /// <summary>Seeds when the store holds no account; returns false (and changes nothing) otherwise.</summary>
    public static bool Run(AccountService accounts, IPictureStore pictures, string dataFolder, string? password, DateTimeOffset now, Action<string> log)
    {
        if (accounts.Store.Count() > 0)
        {
            log("demo seed skipped: the data folder already holds accounts");
            return false;
        }
        if (password is null)
        {
            // Never built in: made up here, shown this once, and kept only as hashes.
            password = Convert.ToBase64String(RandomNumberGenerator.GetBytes(9)).Replace('+', 'x').Replace('/', 'y');
            log($"demo password (contestants 1-16 and viewers {string.Join(", ", ViewerUsers)}): {password}");
        }
        else
            log("demo accounts use the password from the demo password setting");

        for (var k = 1; k <= ContestantNames.Length; k++)
            accounts.Create(new NewAccount(k.ToString(), Role.Contestant, password, ContestantNames[k - 1], CountryOf(k), null, "", true, 0, PictureNames.NewOpaque()));
        foreach (var (i, v) in Viewers.Index())
        {
            var picture = PictureNames.NewOpaque();
            accounts.Create(new NewAccount(v.User, Role.Viewer, password, v.Real, v.Country, v.Tell, $"{v.User}@example.com", true, v.Score, picture));
            pictures.Write(PictureKeys.Viewer(picture), AvatarPainter.ViewerJpeg(AvatarPainter.Colour(i + 3)));
        }
        WritePictures(pictures);
        var start = MinuteCount.Of(now) + 5;
        foreach (var programme in Programmes(start))
            programme.Save(ProgrammeFile.PathFor(dataFolder, programme.Format));
        log($"demo seeded: {ContestantNames.Length} contestants, {Viewers.Length} viewers, programmes {string.Join(", ", ProgrammeFile.Formats)}");
        return true;
    }

    /// <summary>
    /// Valid for 1 to 16. Whole-number division groups by four: contestant 4 gives team 0, 5 gives
    /// team 1 and 16 gives team 3.
    /// </summary>
    private static int CountryOf(int contestant) => Teams[(contestant - 1) / 4].Country;

    private static void WritePictures(IPictureStore pictures)
    {
        var letters = new[] { "a", "b", "c", "d" };
        for (var team = 1; team <= 4; team++)
        {
            var colour = AvatarPainter.Colour(team - 1);
            pictures.Write(PictureKeys.Contestant(letters[team - 1], "0.png")!, AvatarPainter.Badge(team, colour, team: true));
            for (var m = 1; m <= 4; m++)
                pictures.Write(PictureKeys.Contestant(letters[team - 1], $"{m}.png")!, AvatarPainter.Badge(4 * (team - 1) + m, colour, team: false));
        }
        for (var k = 1; k <= 6; k++)
            pictures.Write(PictureKeys.Contestant("m", $"{k}.png")!, AvatarPainter.Badge(k, AvatarPainter.Colour(k + 1), team: false));
        for (var k = 1; k <= 8; k++)
            pictures.Write(PictureKeys.Contestant("t", $"{k}.png")!, AvatarPainter.Badge(k, AvatarPainter.Colour(k + 2), team: false));
    }

    /// <summary>
    /// An iterator: each programme is built when Run's loop asks for it, and saved before the next
    /// is built.
    /// </summary>
    private static IEnumerable<ProgrammeFile> Programmes(long start)
    {
        ProgrammeContestant Contestant(int k) => new(k, ContestantNames[k - 1], CountryOf(k));
        yield return new ProgrammeFile
        {
            Format = ProgrammeFile.Team,
            Start = start,
            Contestants = Enumerable.Range(1, 16).Select(Contestant).ToArray(),
            Teams = Teams.Select(t => new ProgrammeTeam(t.Name, t.Country)).ToArray(),
            Matches = [new(0, 0, 0), new(0, 0, 0), new(0, 0, 0)],
        };
        // Countries here are 2 * k rather than the team's, so contestant 3 has country 6 here but
        // 0 in the account and the team programme.
        yield return new ProgrammeFile
        {
            Format = ProgrammeFile.Eight,
            Start = start,
            Contestants = Enumerable.Range(1, 8).Select(k => new ProgrammeContestant(k, ContestantNames[k - 1], 2 * k)).ToArray(),
            Standings = Enumerable.Range(1, 8).ToArray(),
        };
        yield return new ProgrammeFile
        {
            Format = ProgrammeFile.Six,
            Start = start,
            Contestants = Enumerable.Range(1, 6).Select(k => new ProgrammeContestant(k, ContestantNames[k - 1], 3 * k, Results: "00000")).ToArray(),
        };
    }
}
