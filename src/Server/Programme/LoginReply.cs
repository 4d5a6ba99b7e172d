using System.Globalization;
using System.Text.Json.Nodes;
using Server.Accounts;

namespace Server.Programme;

/// <summary>The "CLoginF" reply of a successful login: the account's own members and the members of the current
/// programme format that fill the client's boards.</summary>
public static class LoginReply
{
    public static JsonObject Viewer(Account account, ProgrammeFile programme)
    {
        var reply = new JsonObject { ["state"] = "v", ["privacy"] = "true" };
        reply["score"] = account.Score;
        reply["country"] = account.Country.ToString(CultureInfo.InvariantCulture);
        reply["picname"] = account.PictureName;
        AddProgramme(reply, programme, contestant: false);
        return reply;
    }

    /// <summary>A viewer who has not yet consented: the client opens the consent panel and reads nothing else.</summary>
    public static JsonObject ViewerWithoutConsent() => new() { ["state"] = "v", ["privacy"] = "false" };

    public static JsonObject Contestant(ProgrammeFile programme)
    {
        var reply = new JsonObject { ["state"] = "p" };
        AddProgramme(reply, programme, contestant: true);
        return reply;
    }

    public static JsonObject Failed(string state) => new() { ["state"] = state };

    private static void AddProgramme(JsonObject reply, ProgrammeFile p, bool contestant)
    {
        reply["t"] = p.Format;
        reply["nm"] = Num(p.Match);
        switch (p.Format)
        {
            case ProgrammeFile.Eight:
                AddEight(reply, p);
                break;
            // Contestants of the six-contestant format still get the team board: their client reads that one.
            case ProgrammeFile.Six when !contestant:
                AddSix(reply, p);
                break;
            default:
                AddTeams(reply, p);
                break;
        }
    }

    private static void AddTeams(JsonObject reply, ProgrammeFile p)
    {
        for (var k = 1; k <= 16; k++)
            reply["fn" + k] = p.Contestant(k)?.Name ?? "";
        for (var j = 1; j <= 4; j++)
            reply["cf" + j] = Num(j <= p.Teams.Count ? p.Teams[j - 1].Country : 0);
        for (var m = 1; m <= 3; m++)
        {
            var match = m <= p.Matches.Count ? p.Matches[m - 1] : new MatchRecord(0, 0, 0);
            reply["SP1N" + m] = Num(match.Side1Points);
            reply["SP2N" + m] = Num(match.Side2Points);
            reply["WIN" + m] = Num(match.Winner);
        }
    }

    private static void AddEight(JsonObject reply, ProgrammeFile p)
    {
        for (var k = 1; k <= 8; k++)
        {
            var c = p.Contestant(k);
            reply["fn" + k] = c?.Name ?? "";
            reply["cf" + k] = Num(c?.Country ?? 0);
            reply["sp" + k] = Num(c?.Points ?? 0);
            reply["mr" + k] = Num(k <= p.Standings.Count ? p.Standings[k - 1] : k);
        }
        reply["nmt"] = Num(p.Stage);
    }

    private static void AddSix(JsonObject reply, ProgrammeFile p)
    {
        for (var k = 1; k <= 6; k++)
        {
            var c = p.Contestant(k);
            reply["fn" + k] = c?.Name ?? "";
            reply["cf" + k] = Num(c?.Country ?? 0);
            reply["mt" + k] = Num(c?.Time ?? 0);
            reply["mq" + k] = c?.Results ?? "";
        }
    }

    private static string Num(int value) => value.ToString(CultureInfo.InvariantCulture);
}
