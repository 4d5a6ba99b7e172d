using System.Collections;
using System.Globalization;
using Client.Home;
using Protocol;
using Toolkit.Sequences;

namespace Client.Core;

// The programme schedule on the home screen: the ToClient.CTF reply, the minute poll that asks again, the countdown to the
// start and the coming banner once the start is reached.
public partial class Player
{
    public const double MinutePollSeconds = 60;

    /// <summary>The start of the countdown in progress, as a minute count.</summary>
    public double summindate;

    /// <summary>The current minute count, recomputed at every use.</summary>
    public double summindatanow;

    // Every minute poll not yet fired: the countdown stops them all when it starts.
    private readonly List<SequenceHandle> _minutePolls = [];

    private partial void CheckTimeViewers(EventPayload e)
    {
        // A contestant's ended login ends here whatever else the reply carries: a start time that is missing or
        // unreadable must not keep him logged in.
        if (userMain && e.Optional(json => PayloadRule.Text(json, Members.state)) == "false")
        {
            StartSequence(playLogout());
            return;
        }
        Schedule reply;
        try
        {
            reply = e.Read<Schedule>();
        }
        catch (PayloadException bad)
        {
            // The screen stays as it is; the poll goes on, so the next reply can set it right.
            _log.Write($"{bad.Message}; the schedule stays as shown");
            PollIfScheduleMatters();
            return;
        }
        if (userMain && reply.state != "true")
            return;
        if (reply.nothingAhead)
            NothingAhead();
        else if (userMain)
        {
            if (reply.PlayersEnable == false)
                CheckSchedule(reply.time);
            else if (reply.PlayersEnable == true && reply.ViewersEnable == false)
                ProgrammeOpen("you can test app", pollOn: true);
            else if (reply.PlayersEnable == true && reply.ViewersEnable == true)
                ProgrammeOpen("game start", pollOn: false);
        }
        else if (reply.ViewersEnable == false)
            CheckSchedule(reply.time);
        else if (reply.PlayersEnable == true && reply.ViewersEnable == true)
            ProgrammeOpen("game start", pollOn: false);
        PollIfScheduleMatters();
    }

    private void PollIfScheduleMatters()
    {
        if (!checktime)
            return;
        _minutePolls.RemoveAll(poll => poll.IsOver);
        _minutePolls.Add(StartSequence(GetTime()));
    }

    /// <summary>The programme is live (or open to contestants for testing): neither countdown nor banner.</summary>
    private void ProgrammeOpen(string logLine, bool pollOn)
    {
        TakeBannersDown();
        StopSequence(ISetTimeStart);
        _log.Write(logLine);
        checktime = pollOn;
    }

    /// <summary>
    /// No programme lies ahead (none scheduled, the last one ended, or it was stopped): neither countdown nor banner,
    /// and the next start the server names counts down afresh. The poll goes on, so that start is heard within a minute.
    /// </summary>
    private void NothingAhead()
    {
        TakeBannersDown();
        StopSequence(ISetTimeStart);
        TimeToStartMatch = 0;
        _log.Write("no programme ahead");
        checktime = true;
    }

    private void TakeBannersDown()
    {
        if (IsInState(MenuScreen.Coming, MenuScreen.PlayComing))
            PlayState(MenuScreen.Coming, MenuScreen.ReverseComing);
        if (IsInState(MenuScreen.TimeStart, MenuScreen.PlayStartTime))
            PlayState(MenuScreen.TimeStart, MenuScreen.ReverseStartTime);
    }

    private void CheckSchedule(int start)
    {
        summindatanow = CurrentMinuteCount();
        if (TimeToStartMatch != start && summindatanow < start)
        {
            TimeToStartMatch = start;
            _log.Write("wait to time");
            summindate = start;
            ISetTimeStart = StartSequence(SetTimeStart());
            checktime = true;
        }
        else if (summindatanow >= start)
        {
            checktime = true;
            StopSequence(ISetTimeStart);
            // Each minute's poll says the same until the programme goes on air: the banner comes up once and stays.
            if (!IsInState(MenuScreen.Coming, MenuScreen.PlayComing))
            {
                PlayState(MenuScreen.Coming, MenuScreen.PlayComing);
                _log.Write("coming soon game");
            }
            if (IsInState(MenuScreen.TimeStart, MenuScreen.PlayStartTime))
                PlayState(MenuScreen.TimeStart, MenuScreen.ReverseStartTime);
        }
    }

    /// <summary>
    /// The device's UTC date and time as a minute count, on the scale the server's start times use. The clock is read
    /// once: fields taken from separate readings would mix two minutes at a boundary (10:59 and 11:00 give 10:00).
    /// </summary>
    public double CurrentMinuteCount() =>
        MinuteCount.Of(new DateTimeOffset(DateTime.SpecifyKind(_platform.Clock.UtcNow, DateTimeKind.Utc)));

    /// <summary>The minute poll: one ToServer.S_TF a minute of real time after the reply that started it.</summary>
    public IEnumerator GetTime()
    {
        yield return new WaitRealSeconds(MinutePollSeconds);
        SendCredentials(ToServer.S_TF);
    }

    public IEnumerator SetTimeStart()
    {
        foreach (var poll in _minutePolls)
            StopSequence(poll);
        _minutePolls.Clear();
        if (IsInState(MenuScreen.Coming, MenuScreen.PlayComing))
        {
            PlayState(MenuScreen.Coming, MenuScreen.ReverseComing);
            yield return new WaitSeconds(0.3);
        }
        yield return new WaitSeconds(0.5);
        PlayState(MenuScreen.TimeStart, MenuScreen.PlayStartTime);
        while (summindate - summindatanow > 0)
        {
            summindatanow = CurrentMinuteCount();
            var parts = CountdownSplit.Of(summindate, summindatanow, _platform.Clock.UtcNow.Second);
            (yd, mod, dd, hd, md, sd) = (parts.Years, parts.Months, parts.Days, parts.Hours, parts.Minutes, parts.Seconds);
            SetText(MenuScreen.Days, Whole(dd));
            SetText(MenuScreen.Hours, Whole(hd));
            SetText(MenuScreen.Minutes, Whole(md));
            SetText(MenuScreen.Seconds, Whole(sd));
            if (CountdownSplit.IsOver(summindate, summindatanow, sd))
                break;
            yield return new WaitSeconds(1);
        }
        if (!IsInState(MenuScreen.TimeStart, MenuScreen.PlayStartTime))
            yield break;
        PlayState(MenuScreen.TimeStart, MenuScreen.ReverseStartTime);
        yield return new WaitSeconds(0.5);
        PlayState(MenuScreen.Coming, MenuScreen.PlayComing);
        checktime = true;
        PollIfScheduleMatters();
    }

    private static string Whole(float value) => value.ToString(CultureInfo.InvariantCulture);
}
