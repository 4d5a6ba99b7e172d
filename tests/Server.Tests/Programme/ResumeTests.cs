using System.Net;
using System.Text.Json.Nodes;
using Protocol;
using Server.Accounts;
using Server.Events;
using Server.Pictures;
using Server.Programme;
using Server.Programme.Director;
using Server.Tests.Programme.Support;

namespace Server.Tests.Programme;

/// <summary>A connection that holds no login (the client came back after a drop or a restart and does not log in
/// again) gets it back from the first event that carries credentials that hold; those that do not are refused and
/// counted like a failed login, and a password change ends the user's other logins.</summary>
public sealed class ResumeTests : IDisposable
{
    private readonly WireHarness _h = new();
    private readonly List<string> _joined = [];

    public ResumeTests()
    {
        new AccountEvents(_h.Accounts, _h.Sessions, new ProgrammeSource(_h.Folder.Path, ProgrammeFile.Team, _h.Log.Enqueue),
            _h.Clock, _h.Log.Enqueue).MapTo(_h);
        _h.Sessions.Joined += s =>
        {
            lock (_joined)
                _joined.Add(s.ConnectionId);
        };
    }

    public void Dispose() => _h.Dispose();

    private static JsonObject Credentials(string user, string pass = WireHarness.Password) => new Credentials(user, pass).ToJson();

    private int Joins(WirePeer peer)
    {
        lock (_joined)
            return _joined.Count(id => id == peer.Id);
    }

    [Fact]
    public void A_viewer_back_on_a_new_connection_answers_without_logging_in_and_is_acknowledged_and_credited_for_no_hash()
    {
        var dropped = _h.Viewer("sara", score: 10);
        var q = _h.OnFirstQuestion();
        _h.Sessions.End(dropped.Id);
        var back = _h.Anonymous();
        var hashes = _h.Accounts.SlowHashes;

        _h.Send(back, ToServer.setAnswerV, WireHarness.ViewerAnswer("sara", q.Question.Right, 0));

        WireHarness.Eventually(() => back.Count(ToClient.gav) == 1);
        Assert.Equal("sara", Assert.Single(_h.Store.Answers(1, q.N)).User);
        Assert.True(_h.Store.ViewerScore("sara") > 10);
        Assert.Equal((Role.Viewer, 1), (_h.Sessions.Of(back.Id)!.Role, Joins(back)));
        Assert.Equal(hashes, _h.Accounts.SlowHashes);
        // Back in the audience: the next phase reaches it.
        Assert.Equal(1, _h.Send(Audience.Viewers, "probe"));
        Assert.Equal("probe", back.Got[^1].Event);
    }

    [Fact]
    public void The_answer_to_checkonline_resumes_the_login_once_and_marks_it_seen()
    {
        var dropped = _h.Viewer("sara");
        _h.Sessions.End(dropped.Id);
        var back = _h.Anonymous();

        _h.Send(back, ToServer.CHeckOnlineplayers, Credentials("sara"));
        _h.Clock.Now += TimeSpan.FromMinutes(1);
        _h.Send(back, ToServer.CHeckOnlineplayers, Credentials("sara"));

        Assert.Equal(("sara", _h.Clock.Now, 1), (_h.Sessions.Of(back.Id)!.User, _h.Sessions.Of(back.Id)!.Seen, Joins(back)));
        Assert.Empty(back.Got);
    }

    [Fact]
    public void A_contestant_back_on_a_new_connection_takes_the_login_over_from_the_stale_one()
    {
        var stale = _h.Contestant(6);
        _h.Contestant(5);
        var q = _h.OnFirstQuestion();
        var back = _h.Anonymous();

        _h.Send(back, ToServer.setAnswer, WireHarness.ContestantAnswer("6", q.Question.Right));

        WireHarness.Eventually(() => back.Count(ToClient.SndAnswer) == 1);
        Assert.Null(_h.Sessions.Of(stale.Id));
        Assert.Equal((Role.Contestant, 1), (_h.Sessions.Of(back.Id)!.Role, Joins(back)));
        Assert.Equal("6", Assert.Single(_h.Store.Answers(1, q.N)).User);
    }

    [Fact]
    public async Task A_wrong_password_on_a_new_connection_is_refused_and_counts_as_a_failed_login()
    {
        var dropped = _h.Viewer("sara");
        var q = _h.OnFirstQuestion();
        _h.Sessions.End(dropped.Id);
        var back = _h.Anonymous();

        for (var i = 0; i < Tests.Support.AccountHarness.Fast.LoginFailuresPerUserAndAddress; i++)
        {
            _h.Send(back, ToServer.setAnswerV, WireHarness.ViewerAnswer("sara", q.Question.Right, 0, pass: "guess" + i));
            _h.Clock.Now += TimeSpan.FromSeconds(1); // past the flood guard
        }

        Assert.Empty(back.Got);
        Assert.Null(_h.Sessions.Of(back.Id));
        Assert.Equal(Tests.Support.AccountHarness.Fast.LoginFailuresPerUserAndAddress, _h.Director.Counters[ProgrammeCounters.Credentials]);
        Assert.Equal(CredentialStatus.Limited, (await _h.Accounts.CheckAsync("sara", WireHarness.Password, IPAddress.Loopback)).Status);
        Assert.Empty(_h.Store.Answers(1, q.N));
    }

    [Fact]
    public void A_password_change_ends_the_user_s_other_logins_and_their_old_password_is_hashed_again_and_refused()
    {
        var changing = _h.Viewer("sara");
        var other = _h.Anonymous();
        _h.Send(other, ToServer.CHeckOnlineplayers, Credentials("sara"));
        Assert.NotNull(_h.Sessions.Of(other.Id));
        var q = _h.OnFirstQuestion();

        _h.Send(changing, ToServer.SetEditPassViewers, new JsonObject { ["user"] = "sara", ["pass"] = WireHarness.Password, ["newpass"] = "a-new-pass" });
        Assert.Equal((ToClient.CheckEditPassViewers, "true"), (changing.Got[^1].Event, PayloadRule.Text(changing.Got[^1].Payload, Members.state)));
        Assert.Null(_h.Sessions.Of(other.Id));
        var hashes = _h.Accounts.SlowHashes;

        _h.Send(other, ToServer.setAnswerV, WireHarness.ViewerAnswer("sara", q.Question.Right, 0));
        _h.Send(changing, ToServer.setAnswerV, WireHarness.ViewerAnswer("sara", q.Question.Right, 0, pass: "a-new-pass"));

        WireHarness.Eventually(() => changing.Count(ToClient.gav) == 1);
        Assert.Equal(0, other.Count(ToClient.gav));
        Assert.Null(_h.Sessions.Of(other.Id));
        // The old password's proof is gone: it took the slow check, the new one none.
        Assert.Equal(hashes + 1, _h.Accounts.SlowHashes);
        Assert.Equal(1, _h.Director.Counters[ProgrammeCounters.Credentials]);
    }

    private string? ScheduleState(WirePeer peer, string user, string pass)
    {
        _h.Send(peer, ToServer.S_TF, Credentials(user, pass));
        var reply = peer.Got[^1];
        Assert.Equal(ToClient.CTF, reply.Event);
        return Schedule.Read(reply.Payload as JsonObject).Value!.state;
    }

    [Fact]
    public async Task A_schedule_asked_while_the_check_is_limited_or_busy_does_not_say_false()
    {
        _h.Accounts.Create(new NewAccount("7", Role.Contestant, WireHarness.Password, "c7", 0, null, "", true, 0, ""));
        var back = _h.Anonymous();
        Assert.Equal("false", ScheduleState(back, "7", "wrong-pass"));

        var pool = _h.Accounts.Hashing;
        using (var gate = new ManualResetEventSlim())
        {
            var held = new List<Task<bool>>();
            while (pool.TryRun(() => gate.Wait(Timeout.Infinite), out var job))
                held.Add(job);
            Assert.Equal("true", ScheduleState(back, "7", WireHarness.Password));
            Assert.Null(_h.Sessions.Of(back.Id));
            gate.Set();
            await Task.WhenAll(held);
        }

        for (var i = 0; i < Tests.Support.AccountHarness.Fast.LoginFailuresPerUserAndAddress; i++)
            await _h.Accounts.CheckAsync("7", "guess" + i, IPAddress.Loopback);
        Assert.Equal("true", ScheduleState(back, "7", "wrong-pass"));
        Assert.Null(_h.Sessions.Of(back.Id));
    }
}
