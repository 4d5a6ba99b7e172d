using System.Globalization;
using System.Text.Json.Nodes;
using Protocol;

namespace Server.Programme.Director;

/// <summary>The programme as the home screen asks for it: the schedule (ToClient.CTF) and where the programme stands
/// ("menu" or "wait").</summary>
public static class HomeState
{
    /// <summary>ToClient.CTF: the enable flags by state (waiting: neither; test mode: contestants; live: both) and the start
    /// as a minute count. With nothing ahead (none scheduled, the last one ended, or it was stopped) the form that says
    /// so, which no home screen counts down to.</summary>
    public static JsonObject Schedule(ProgrammeView view, bool credentialsOk)
    {
        var state = credentialsOk ? "true" : "false";
        if (view.Plan is not { } plan || view.State is ProgrammeState.None or ProgrammeState.Ended or ProgrammeState.Stopped)
            return Protocol.Schedule.NothingAhead(state).ToJson();
        return new Schedule(state, view.PlayersEnable, view.ViewersEnable, (int)MinuteCount.Of(plan.Start)).ToJson();
    }

    /// <summary>The reply to "checkstate": during a match "wait" with the question on air, so a client that is not
    /// showing it waits for the next phase; otherwise "menu".</summary>
    public static (string Event, JsonObject Payload) Reply(ProgrammeView view) =>
        view.InMatch ? (ToClient.wait, Wait(view)) : (ToClient.menu, Menu(view));

    /// <summary>"menu" {"nm", "s"}: "0" before the programme, "1" while it is on, "3" between matches, "2" once over.</summary>
    public static JsonObject Menu(ProgrammeView view)
    {
        var (match, state) = view.State switch
        {
            ProgrammeState.Between => (view.Match, "3"),
            ProgrammeState.Ended or ProgrammeState.Stopped when view.Match > 0 => (view.Match, "2"),
            ProgrammeState.Live when view.Match > 0 => (view.Match, "1"),
            _ => (1, "0"),
        };
        return new Protocol.ProgrammeState(Text(match), state).ToJson();
    }

    private static JsonObject Wait(ProgrammeView view) =>
        new ProgrammeWait(view.Current?.N ?? "", Text(view.Match), view.Phase == Phase.DuelResults ? "2" : "1").ToJson();

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
