using Server.Programme.Director;
using static Server.Programme.Director.LateQuestion;

namespace Server.Tests.Programme;

/// <summary>What a joiner is sent while a question is on air, by the seconds since "StartInGame" went out.</summary>
public sealed class LateQuestionTests
{
    public static TheoryData<double, double, Kind, float> Cases => new()
    {
        // The real timings: acceptance until 30.6 s, a joiner's own opening up to 9 s.
        { 1, 0, Kind.AsShown, 0 },
        { 1, 1.6, Kind.AsShown, 0 },
        { 1, 1.7, Kind.Hold, 0 },
        { 1, 6.6, Kind.Hold, 0 },
        { 1, 6.7, Kind.WithTimeLeft, 20 },
        { 1, 10, Kind.WithTimeLeft, 16.7f },
        { 1, 25.6, Kind.WithTimeLeft, 1.1f },
        { 1, 25.8, Kind.Nothing, 0 },
        { 1, 29, Kind.Nothing, 0 },
        // A rehearsal at a fifth of the waits.
        { 0.2, 0.26, Kind.AsShown, 0 },
        { 0.2, 1, Kind.Hold, 0 },
        { 0.2, 2, Kind.WithTimeLeft, 3.3f },
        { 0.2, 4.5, Kind.Nothing, 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_joiner_gets_the_question_as_shown_held_with_the_time_left_or_nothing(double pace, double since, Kind kind, float left)
    {
        var step = For(TimeSpan.FromSeconds(since), ProgrammeTimings.Default.Scaled(pace));
        Assert.Equal((kind, left), (step.Kind, step.TimeLeft));
    }

    [Fact]
    public void Whenever_a_joiner_comes_his_window_closes_inside_the_server_s_acceptance_with_time_for_the_way()
    {
        var t = ProgrammeTimings.Default;
        var acceptanceEnds = (t.WindowCloses + t.Grace).TotalSeconds;
        for (var since = 0.0; since < acceptanceEnds; since += 0.05)
        {
            var step = For(TimeSpan.FromSeconds(since), t);
            switch (step.Kind)
            {
                case Kind.AsShown:
                    Assert.True(since + (t.JoinerOpensLatest + t.Window).TotalSeconds <= acceptanceEnds + 1e-9, $"{since}");
                    break;
                case Kind.WithTimeLeft:
                    Assert.InRange(step.TimeLeft, LeastLeft.TotalSeconds, t.Window.TotalSeconds);
                    Assert.True(since >= t.WindowOpensEarliest.TotalSeconds - 1e-9, $"{since}");
                    Assert.True(since + step.TimeLeft + 3 <= acceptanceEnds, $"{since}");
                    break;
                case Kind.Hold:
                    Assert.True(since < t.WindowOpensEarliest.TotalSeconds, $"{since}");
                    break;
            }
        }
    }
}
