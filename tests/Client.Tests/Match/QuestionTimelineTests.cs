using Client.Core;
using Client.Tests.Harness;
using Protocol;
using Server.Programme.Director;

namespace Client.Tests.Match;

/// <summary>
/// The answer window opens, on the question's own start, inside the span the server accepts answers for: never
/// before its earliest opening, when it would refuse the first presses, and never after its latest, when only the
/// grace would take the last ones.
/// </summary>
[Collection(MatchWindows.Name)]
public class QuestionTimelineTests
{
    // A frame's rounding of the client's waits.
    private const double Frame = 0.04;

    public static TheoryData<string, bool> Roles => new()
    {
        { "viewer", false }, { "viewer", true },
        { "team contestant", false }, { "team contestant", true },
        { "eight contestant", false }, { "eight contestant", true },
    };

    [Theory]
    [MemberData(nameof(Roles))]
    public void Every_role_opens_its_window_inside_the_server_s_span(string role, bool soundEffects)
    {
        var (contestant, user, format) = role switch
        {
            "viewer" => (false, "viewer7", ProgrammeFormat.Teams),
            "team contestant" => (true, "2", ProgrammeFormat.Teams),
            _ => (true, "3", ProgrammeFormat.Eight),
        };
        var client = MatchFixture.OnHome(contestant, user, format, soundEffects ? null : MatchFixture.SoundEffectsOff);
        client.Send("StartLoadingStart", ("t", format));
        client.Advance(1.5);
        var window = new ChangeRecorder<bool>(client, () => Player.CheckTimer);
        var sent = client.Now;
        client.Send("StartInGame", ("t", format));

        window.RunTo(sent + 12);

        Assert.Contains(window.Changes, c => c.Value);
        var opened = window.Changes.First(c => c.Value).Time - sent;
        var server = ProgrammeTimings.Default;
        Assert.InRange(opened, server.WindowOpensEarliest.TotalSeconds, server.WindowOpensLatest.TotalSeconds + Frame);
        Assert.InRange(opened, QuestionTimeline.Opening(soundEffects) - Frame, QuestionTimeline.Opening(soundEffects) + Frame);
    }
}
