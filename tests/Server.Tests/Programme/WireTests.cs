using System.Text.Json.Nodes;
using Protocol;
using Server.Programme.Director;
using Server.Tests.Programme.Support;

namespace Server.Tests.Programme;

/// <summary>The programme's events over a real SQLite file: a viewer's answer is acknowledged only once durable and
/// scored by the server; bad input is refused without a reply, counted, and the programme goes on for everyone else.</summary>
public sealed class WireTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance of the class for each test, so every test has its own database,
    /// clock and counters.
    /// </summary>
    private readonly WireHarness _h = new();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void A_viewer_s_answer_is_stored_scored_by_the_server_and_then_acknowledged()
    {
        var sara = _h.Viewer("sara", score: 500);
        var q = _h.OnFirstQuestion();

        _h.Send(sara, ToServer.setAnswerV, WireHarness.ViewerAnswer("sara", q.Question.Right, 999999.5));

        WireHarness.Eventually(() => sara.Count(ToClient.gav) == 1);
        var stored = Assert.Single(_h.Store.Answers(1, q.N));
        Assert.Equal(("sara", q.Question.Right, 19f), (stored.User, stored.Answer, stored.TimeLeft));
        var expected = 500 + Protocol.ViewerScoring.Points(19f, q.Question.Points);
        Assert.Equal(expected, _h.Store.ViewerScore("sara")!.Value, 3);
        Assert.Equal(1, _h.Director.Counters[ProgrammeCounters.ScoreMismatch]);

        _h.Send(sara, ToServer.csv, new Credentials("sara", WireHarness.Password).ToJson());
        var reply = sara.Got.Last();
        Assert.Equal(ToClient.getcsv, reply.Event);
        Assert.Equal(expected, PayloadRule.Float(reply.Payload, Members.s)!.Value, 2);
    }

    [Fact]
    public void The_score_a_viewer_is_sent_is_in_hundredths_as_the_leaderboard_shows_it()
    {
        var layla = _h.Viewer("layla", score: 1185.5388);
        _h.Send(layla, ToServer.csv, new Credentials("layla", WireHarness.Password).ToJson());

        // The value tells rounding from cutting off: 1185.5388 rounds to 1185.54, whereas cutting
        // off would give 1185.53.
        Assert.Equal("1185.54", PayloadRule.Text(layla.Got.Last().Payload as JsonObject, Members.s));
        Assert.Equal(1185.5388, _h.Store.ViewerScore("layla")!.Value, 6); // held as earned
    }

    /// <summary>
    /// The payload is a function because the peer it may name does not exist until the test runs.
    /// An answer of "-3" sent as text still reads as a number, so it counts as out of range, unlike
    /// "two". The last row sends no payload at all and is counted under credentials.
    /// </summary>
    public static TheoryData<string, string, Func<WirePeer, JsonObject>, string> BadInput => new()
    {
        // what, sent as, payload, counter
        { "an unknown user", ToServer.setAnswerV, _ => WireHarness.ViewerAnswer("nobody", 1, 0), ProgrammeCounters.Credentials },
        { "another viewer's name", ToServer.setAnswerV, _ => WireHarness.ViewerAnswer("omar", 1, 0), ProgrammeCounters.Credentials },
        { "a wrong password", ToServer.setAnswerV, p => WireHarness.ViewerAnswer(p.User, 1, 0, pass: "wrong-pass"), ProgrammeCounters.Credentials },
        { "no credentials", ToServer.setAnswerV, _ => new JsonObject { ["a"] = 1, ["score"] = 0 }, ProgrammeCounters.Credentials },
        { "a contestant's event from a viewer", ToServer.setAnswer, p => WireHarness.ContestantAnswer(p.User, 1), ProgrammeCounters.Credentials },
        { "an answer of 5", ToServer.setAnswerV, p => WireHarness.ViewerAnswer(p.User, 5, 0), ProgrammeCounters.OutOfRange },
        { "an answer of -3", ToServer.setAnswerV, p => WireHarness.ViewerAnswer(p.User, "-3", 0), ProgrammeCounters.OutOfRange },
        { "an answer that is not a number", ToServer.setAnswerV, p => WireHarness.ViewerAnswer(p.User, "two", 0), ProgrammeCounters.NotANumber },
        { "a score that is not a number", ToServer.setAnswerV, p => WireHarness.ViewerAnswer(p.User, 1, "lots"), ProgrammeCounters.NotANumber },
        { "an answer with no answer member", ToServer.setAnswerV, p => new Credentials(p.User, WireHarness.Password).ToJson(), ProgrammeCounters.NotANumber },
        { "a payload that is not an object", ToServer.setAnswerV, _ => null!, ProgrammeCounters.Credentials },
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public void Bad_input_is_refused_without_a_reply_counted_and_the_programme_goes_on(string what, string eventName,
        Func<WirePeer, JsonObject> payload, string counter)
    {
        // The user omar must have a real account, so that the row using his name tests a valid
        // user on the wrong connection and not an unknown one.
        var bad = _h.Viewer("mallory");
        var good = _h.Viewer("sara");
        _h.Viewer("omar");
        var q = _h.OnFirstQuestion();

        // Taken after the programme has started, because its broadcasts have already reached this
        // peer. The clock then stands still, so any later event would be a reply to the bad input.
        var before = bad.Got.Count;
        _h.Send(bad, eventName, payload(bad));
        _h.Send(good, ToServer.setAnswerV, WireHarness.ViewerAnswer("sara", q.Question.Right, 0));

        WireHarness.Eventually(() => good.Count(ToClient.gav) == 1);
        Assert.True(bad.Got.Count == before, $"{what} got a reply");
        Assert.Equal(1, _h.Director.Counters[counter]);
        // A refused answer must leave no row, so the good viewer's is the single one stored for
        // this question.
        Assert.Equal(["sara"], _h.Store.Answers(1, q.N).Select(a => a.User));
    }

    [Fact]
    public void An_answer_before_the_window_or_left_over_from_the_last_question_is_refused()
    {
        var sara = _h.Viewer("sara");
        var q = _h.OnFirstQuestion();
        _h.Send(sara, ToServer.setAnswerV, WireHarness.ViewerAnswer("sara", q.Question.Right, 0));
        WireHarness.Eventually(() => sara.Count(ToClient.gav) == 1);

        // On to the next question: a resend of the first answer arrives before the new window opens.
        _h.RunUntil(() => _h.Director.View().Phase == Phase.Question && _h.Director.View().Current!.N != q.N);
        // The value is the right answer to the earlier question. It must be refused by time,
        // without being taken as an answer to the new question.
        _h.Send(sara, ToServer.setAnswerV, WireHarness.ViewerAnswer("sara", q.Question.Right, 0));

        // The count of one shows that the first answer, sent inside its window, was not refused as
        // early.
        Assert.Equal(1, _h.Director.Counters[ProgrammeCounters.BeforeWindow]);
        Assert.Equal(1, sara.Count(ToClient.gav));
        Assert.Empty(_h.Store.Answers(1, _h.Director.View().Current!.N));
    }

    [Fact]
    public void A_flood_from_one_connection_is_dropped_and_logged_once()
    {
        var sara = _h.Viewer("sara");
        var q = _h.OnFirstQuestion();
        // The clock does not move during the loop, so all 25 sends fall within the same second.
        for (var i = 0; i < 25; i++)
            _h.Send(sara, ToServer.setAnswerV, WireHarness.ViewerAnswer("sara", q.Question.Right, 0));

        // Ten of the 25 are heard and 15 dropped. Of the ten, one is stored and nine count as
        // resent, so 15 + 9 + 1 accounts for them all.
        Assert.Equal(15, _h.Director.Counters[ProgrammeCounters.Flood]);
        Assert.Single(_h.Log, l => l.Contains("more than 10 inputs a second", StringComparison.Ordinal));
        // At least one, because resends may be acknowledged as well.
        WireHarness.Eventually(() => sara.Count(ToClient.gav) >= 1);
        Assert.Single(_h.Store.Answers(1, q.N));
        Assert.Equal(9, _h.Director.Counters[ProgrammeCounters.Resent]);

        // The next second the connection is heard again.
        _h.Clock.Now += TimeSpan.FromSeconds(1);
        var acknowledged = sara.Count(ToClient.gav);
        _h.Send(sara, ToServer.setAnswerV, WireHarness.ViewerAnswer("sara", q.Question.Right, 0));
        // Checked without waiting: the answer is already stored, so the resend is acknowledged
        // within Send.
        Assert.Equal(acknowledged + 1, sara.Count(ToClient.gav));
    }

    [Fact]
    public void A_contestant_s_answer_is_acknowledged_to_both_teams_with_its_counters_kept()
    {
        // Contestants 1 and 6 are on opposite sides of match 1, and 9 does not play in it.
        var one = _h.Contestant(1);
        var six = _h.Contestant(6);
        var nine = _h.Contestant(9);
        var q = _h.OnFirstQuestion();
        var answer = WireHarness.ContestantAnswer("6", q.Question.Right);
        // One counter is sent as a number and the other as text; both must be stored as numbers, 2
        // and 1.
        answer[Members.rc] = 2;
        answer[Members.oc] = "1";

        _h.Send(six, ToServer.setAnswer, answer);
        _h.Send(nine, ToServer.setAnswer, WireHarness.ContestantAnswer("9", 1));
        _h.Send(one, ToServer.answercheck, new Credentials("1", WireHarness.Password).ToJson());

        WireHarness.Eventually(() => one.Count(ToClient.SndAnswer) == 1 && six.Count(ToClient.SndAnswer) == 1);
        // An acknowledgement goes to the two sides of the match and not to other contestants.
        Assert.Equal(0, nine.Count(ToClient.SndAnswer));
        var stored = Assert.Single(_h.Store.Answers(1, q.N));
        Assert.Equal(("6", "12.34", 2, 1), (stored.User, stored.ClaimedTime, stored.Rc, stored.Oc));
        Assert.Equal(1, _h.Director.Counters[ProgrammeCounters.NotPlaying]);
        // Contestant 1 is present because of answercheck. Contestant 6 has answered but is not
        // listed, so answering alone does not mark anyone present.
        Assert.Equal(["1"], _h.Director.View().Present);
    }

    [Fact]
    public async Task After_a_password_change_on_the_connection_answers_with_the_new_one_count()
    {
        var sara = _h.Viewer("sara");
        var q = _h.OnFirstQuestion();
        // The session was started with the old password and the change is made directly on the
        // account service. The answer below can be accepted only if the open session has taken up
        // the new password.
        Assert.Equal(Server.Accounts.PasswordChangeResult.Changed,
            await _h.Accounts.ChangePasswordAsync("sara", WireHarness.Password, "a-new-pass", System.Net.IPAddress.Loopback));

        _h.Send(sara, ToServer.setAnswerV, WireHarness.ViewerAnswer("sara", q.Question.Right, 0, pass: "a-new-pass"));

        WireHarness.Eventually(() => sara.Count(ToClient.gav) == 1);
        Assert.True(_h.Sessions.Holds(sara.Id, "sara", "a-new-pass"));
    }

    [Fact]
    public void The_schedule_and_the_state_answer_every_client_and_say_whether_its_credentials_hold()
    {
        var sara = _h.Viewer("sara");
        var anonymous = _h.Anonymous();
        _h.Send(sara, ToServer.checkstate, null);
        // Before anything is scheduled the state request is answered with the menu event.
        Assert.Equal((ToClient.menu, """{"nm":"1","s":"0"}"""), (sara.Got[^1].Event, sara.Got[^1].Payload!.ToJsonString()));

        _h.OnFirstQuestion();
        _h.Send(sara, ToServer.S_TF, new Credentials("sara", WireHarness.Password).ToJson());
        _h.Send(anonymous, ToServer.S_TF, new Credentials("sara", "wrong-pass").ToJson());
        _h.Send(anonymous, ToServer.checkstate, null);

        // The last CTF is taken because the programme sends its own CTF events to logged-in
        // clients, while the wanted one is the reply to S_TF.
        var ok = Schedule.Read(sara.Got.Last(g => g.Event == ToClient.CTF).Payload as JsonObject).Value!;
        // The anonymous peer has received no broadcasts, so its first event is the reply to S_TF
        // and its second the reply to checkstate. Wrong credentials change the state to "false"
        // but still bring the schedule.
        var refused = Schedule.Read(anonymous.Got[0].Payload as JsonObject).Value!;
        Assert.Equal(("true", true, true), (ok.state, ok.PlayersEnable, ok.ViewersEnable));
        Assert.Equal(("false", true, true), (refused.state, refused.PlayersEnable, refused.ViewersEnable));
        Assert.Equal((int)MinuteCount.Of(_h.Director.View().Plan!.Start), ok.time);
        // During a question, checkstate brings the wait event with that question's number, even
        // without a login.
        Assert.Equal(ToClient.wait, anonymous.Got[1].Event);
        Assert.Equal(_h.Director.View().Current!.N, PayloadRule.Text(anonymous.Got[1].Payload, Members.n));
    }

    [Fact]
    public void A_viewer_back_on_a_new_connection_gets_his_answer_acknowledged_again_and_it_counts_once()
    {
        var before = _h.Viewer("sara", score: 10);
        var q = _h.OnFirstQuestion();
        _h.Send(before, ToServer.setAnswerV, WireHarness.ViewerAnswer("sara", q.Question.Right, 0));
        WireHarness.Eventually(() => before.Count(ToClient.gav) == 1);
        var score = _h.Store.ViewerScore("sara");

        // The new peer starts with an empty list of received events, so the checks below see
        // nothing from the old connection.
        var after = _h.Reconnect(before);
        _h.Send(after, ToServer.checkstate, null);
        _h.Send(after, ToServer.setAnswerV, WireHarness.ViewerAnswer("sara", q.Question.Right, 0));

        Assert.Equal((ToClient.wait, q.N), (after.Got[0].Event, PayloadRule.Text(after.Got[0].Payload, Members.n)));
        // The acknowledgement comes without waiting because the answer is already stored; it is
        // found by user and question, not by connection.
        Assert.Equal(1, after.Count(ToClient.gav));
        Assert.Single(_h.Store.Answers(1, q.N));
        // An unchanged score shows that the resend earned no second set of points.
        Assert.Equal(score, _h.Store.ViewerScore("sara"));
    }

    [Fact]
    public void TimePlayer_marks_the_contestant_as_seen()
    {
        var five = _h.Contestant(5);
        var first = _h.Sessions.Of(five.Id)!.Seen;
        // Three minutes of simulated time make the old and new Seen values differ by an exact
        // amount.
        _h.Clock.Now += TimeSpan.FromMinutes(3);
        _h.Send(five, ToServer.TimePlayer, new Credentials("5", WireHarness.Password).ToJson());
        Assert.Equal(first + TimeSpan.FromMinutes(3), _h.Sessions.Of(five.Id)!.Seen);
        // The event gets no reply, and with no programme scheduled there are no broadcasts to
        // account for either.
        Assert.Empty(five.Got);
    }
}
