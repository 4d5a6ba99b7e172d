using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace EndToEnd.Tests;

/// <summary>
/// The window stays with a live programme through what home and mobile networks do to it: its connection cut in the
/// middle of an answer window, and the server killed and started again between two duels. The client never logs in
/// again; the server takes it back and credits every answer.
/// </summary>
public sealed class ResilienceEndToEndTests : LiveProgrammeTest
{
    private const string Viewer = "sara";

    [Fact]
    public void A_viewer_whose_connection_is_cut_inside_the_answer_window_reconnects_answers_and_is_credited()
    {
        LogInAsViewer(Viewer);
        StartOneQuestionProgramme();
        var (right, _) = QuestionOnAir();
        Until(() => Text("Canvas/in game/white back/timer/count") is { } t && t != "20.00" && t != "20", "the answer window opens", 15);

        CutClientConnections();
        Until(() => Connections() == 2, "the client reconnects by itself", 15);
        Until(() => Read("Canvas/Checkspeed/connected").GetProperty("opacity").GetSingle() == 1, "the connected indicator is back", 10);

        Press($"Canvas/in game/white back/a ({right})");
        Until(() => Scale("Canvas/in game/players/p2/answer") == 1, "the server acknowledges the answer given after the reconnect", 10);
        Shot("e2e-resilience-1-answered-after-cut");
        Until(() => Color($"Canvas/in game/white back/a ({right})") == RightGreen, "the reveal", 25);
        Assert.True(ServerScore(Viewer) > 1250, $"the answer after the reconnect was not credited: {ServerScore(Viewer)}");
        Assert.Single(Regex.Matches(Server.Output, $"viewer {Viewer} logged in"));
    }

    [Fact]
    public void A_viewer_who_logs_in_inside_the_answer_window_gets_the_question_with_the_time_left_and_is_credited()
    {
        Until(() => LogHas("realtime: connected"), "the client connects", 30);
        StartOneQuestionProgramme();
        Until(() => ServerPhase() == "Question", "the question goes on air", 60);
        // Past the window's opening on every client: the question can only come with the time left.
        Thread.Sleep(9000);

        Type("Canvas/Login/Username", Viewer);
        Type("Canvas/Login/Password", Server.DemoPassword);
        Press("Canvas/Login/login");
        var (right, _) = QuestionOnAir();
        var left = float.Parse(Text("Canvas/in game/white back/timer/count")!, CultureInfo.InvariantCulture);
        // The server reckons the window from its earliest opening, 6.7 s after the question: 9 s in, under 17.7 s are left.
        Assert.True(left is > 0 and < 17.8f, $"the window opened with {left} s, not the time left");
        Shot("e2e-resilience-5-joined-mid-window");
        Press($"Canvas/in game/white back/a ({right})");
        Until(() => Scale("Canvas/in game/players/p2/answer") == 1, "the server acknowledges the late joiner's answer", 10);
        Until(() => Color($"Canvas/in game/white back/a ({right})") == RightGreen, "the reveal", 25);
        Assert.True(ServerScore(Viewer) > 1250, $"the late joiner's answer was not credited: {ServerScore(Viewer)}");
    }

    [Fact]
    public void After_a_SIGKILL_between_duels_the_restarted_server_plays_the_next_duels_in_the_window_and_credits_every_answer()
    {
        LogInAsViewer(Viewer);
        StartOneQuestionProgramme(breakSeconds: 8);
        var credited = PlayDuel(1, Viewer);
        Until(() => Scene() == "menu", "home after the first duel", 30);

        Server.KillAndRestart();
        Until(() => Connections() == 2, "the client reconnects to the restarted server", 30);

        for (var match = 2; match <= 3; match++)
        {
            var before = credited;
            credited = PlayDuel(match, Viewer);
            Assert.True(credited > before, $"duel {match}: the answer earned nothing on the server ({before} then {credited})");
        }
        Until(() => Scene() == "menu", "home after the programme's end", 40);
        var expected = credited.ToString("#00.00", CultureInfo.InvariantCulture);
        Until(() => Text("Canvas/Menu/info/score") == expected, "the home card shows the server's score", 10);
        Until(() => State("Canvas/Menu/coming") != "play coming" && State("Canvas/Menu/Time  Start") != "play start time",
            "no banner and no countdown after the programme's end", 10);
        Shot("e2e-resilience-2-home-after-end");
        Thread.Sleep(4000);
        Assert.NotEqual("play coming", State("Canvas/Menu/coming"));
        Assert.NotEqual("play start time", State("Canvas/Menu/Time  Start"));
        Assert.Single(Regex.Matches(Server.Output, $"viewer {Viewer} logged in"));
    }

    [Fact]
    public void Home_shows_no_banner_and_no_countdown_with_nothing_scheduled_and_after_an_operator_stop()
    {
        LogInAsViewer(Viewer);
        Thread.Sleep(3000);
        Assert.NotEqual("play coming", State("Canvas/Menu/coming"));
        Assert.NotEqual("play start time", State("Canvas/Menu/Time  Start"));
        Shot("e2e-resilience-3-nothing-scheduled");

        ScheduleOneQuestionProgramme("L");
        Until(() => State("Canvas/Menu/Time  Start") == "play start time", "the countdown to the scheduled programme", 15);
        Server.PostOperator("admin/programme/stop", new { });
        Until(() => State("Canvas/Menu/Time  Start") != "play start time", "the countdown goes once the programme is stopped", 15);
        Thread.Sleep(3000);
        Assert.NotEqual("play coming", State("Canvas/Menu/coming"));
        Assert.NotEqual("play start time", State("Canvas/Menu/Time  Start"));
        Shot("e2e-resilience-4-after-stop");
    }

    private string? ServerPhase()
    {
        using var status = Server.Status();
        return status.RootElement.GetProperty("programme").GetProperty("phase").GetString();
    }

    /// <summary>Destroys the client's sockets to the programme server, as a network that drops a connection does.</summary>
    private void CutClientConnections()
    {
        var port = new Uri(Server.RealtimeUrl).Port.ToString(CultureInfo.InvariantCulture);
        using var ss = Process.Start(new ProcessStartInfo("ss", ["-K", "dst", "127.0.0.1", "dport", "=", port])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        ss.WaitForExit(10_000);
        Assert.Equal(0, ss.ExitCode);
    }
}
