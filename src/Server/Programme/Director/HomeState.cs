using System.Globalization;
using System.Text.Json.Nodes;

namespace Server.Programme.Director;

/// <summary>The programme as the home screen asks for it: the schedule ("CTF") and where the programme stands
/// ("menu" or "wait").</summary>
public static class HomeState
{
    public const string ScheduleEvent = "CTF";
    public const string MenuEvent = "menu";
    public const string WaitEvent = "wait";

    /// <summary>"CTF": the enable flags by state (waiting: neither; test mode: contestants; live: both) and the start
    /// as a minute count, 0 when nothing is scheduled.</summary>
    public static JsonObject Schedule(ProgrammeView view, bool credentialsOk) => new()
    {
        ["state"] = credentialsOk ? "true" : "false",
        ["PlayersEnable"] = view.PlayersEnable ? "true" : "false",
        ["ViewersEnable"] = view.ViewersEnable ? "true" : "false",
        ["time"] = view.Plan is { } plan && view.State != ProgrammeState.None ? MinuteCount.Of(plan.Start) : 0,
    };

    /// <summary>The reply to "checkstate": during a match "wait" with the question on air, so a client that is not
    /// showing it waits for the next phase; otherwise "menu".</summary>
    public static (string Event, JsonObject Payload) Reply(ProgrammeView view) =>
        view.InMatch ? (WaitEvent, Wait(view)) : (MenuEvent, Menu(view));

    /// <summary>"menu" {"nm", "s"}: "0" before the programme, "3" between matches, "2" once it is over.</summary>
    public static JsonObject Menu(ProgrammeView view)
    {
        var (match, state) = view.State switch
        {
            ProgrammeState.Between => (view.Match, "3"),
            ProgrammeState.Ended or ProgrammeState.Stopped when view.Match > 0 => (view.Match, "2"),
            ProgrammeState.Live when view.Match > 0 => (view.Match, "1"),
            _ => (1, "0"),
        };
        return new JsonObject { ["nm"] = Text(match), ["s"] = state };
    }

    private static JsonObject Wait(ProgrammeView view) => new()
    {
        ["n"] = view.Current?.N ?? "",
        ["nm"] = Text(view.Match),
        ["s"] = view.Phase == Phase.DuelResults ? "2" : "1",
    };

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
