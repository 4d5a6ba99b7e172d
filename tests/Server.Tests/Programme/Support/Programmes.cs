using System.Text.Json.Nodes;
using Server.Programme;
using Protocol;

namespace Server.Tests.Programme.Support;

/// <summary>One whole programme of each format, played once in simulated time by bots whose answers make the
/// results known in advance.</summary>
public static class Programmes
{
    /// <summary>Team format, all sixteen contestants and two viewers: teams 1 and 3 answer right, 2 and 4 wrong, so
    /// the final is team 1 against team 3. Side 1 presses category 3 on its turns, side 2 category 9 (none).</summary>
    public static Simulation Team => _team.Value;

    /// <summary>Eight contestants: in match 1 contestant c answers right on a number of questions that ranks them
    /// 3, 1, 5, 2, 4, 7, 8, 6; afterwards everyone answers right at once.</summary>
    public static Simulation Eight => _eight.Value;

    /// <summary>Six-contestant format followed by viewers, the studio played by the director; viewers vote category 2.</summary>
    public static Simulation Six => _six.Value;

    public static readonly int[] EightOrder = [3, 1, 5, 2, 4, 7, 8, 6];

    private static readonly Lazy<Simulation> _team = new(() =>
    {
        var sim = new Simulation();
        for (var k = 1; k <= 16; k++)
        {
            var c = sim.Contestant(k);
            var team = TeamFormat.TeamOf(k);
            c.Answers = q => (team is 1 or 3 ? (int)q["aq"]! : (int)q["aq"]! % 4 + 1, 2 + k * 0.1);
            c.Chooses = q => (int)q["np1"]! == team ? 3 : 9;
        }
        sim.Viewer("sara").Answers = q => ((int)q["aq"]!, 1);
        sim.Viewer("omar").Answers = q => ((int)q["aq"]! % 4 + 1, 5);
        Play(sim, ProgrammeFile.Team);
        return sim;
    });

    private static readonly Lazy<Simulation> _eight = new(() =>
    {
        var sim = new Simulation();
        for (var k = 1; k <= 8; k++)
        {
            var c = sim.Contestant(k);
            var rightInMatch1 = 8 - Array.IndexOf(EightOrder, k);
            c.Answers = q => ((int)q["nm"]! == 1 && (int)q["nqm"]! > rightInMatch1 ? (int)q["aq"]! % 4 + 1 : (int)q["aq"]!, 1);
        }
        sim.Viewer("sara");
        Play(sim, ProgrammeFile.Eight);
        return sim;
    });

    private static readonly Lazy<Simulation> _six = new(() =>
    {
        var sim = new Simulation();
        sim.Viewer("sara").Chooses = _ => 2;
        sim.Viewer("omar").Chooses = _ => 2;
        sim.Viewer("huda").Chooses = _ => 5;
        Play(sim, ProgrammeFile.Six);
        return sim;
    });

    private static void Play(Simulation sim, string format)
    {
        sim.Schedule(format);
        sim.Run();
        Assert.Equal(Server.Programme.Director.ProgrammeState.Ended, sim.Director.View().State);
    }

    public static SimClient Client(this Simulation sim, string user) => sim.Clients.First(c => c.User == user);

    public static IEnumerable<JsonObject> Payloads(this Simulation sim, string eventName) =>
        sim.Clients.SelectMany(c => c.Got).Where(g => g.Event == eventName).Select(g => g.Payload);
}
