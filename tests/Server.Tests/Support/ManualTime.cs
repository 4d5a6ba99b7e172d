/*
 * A clock that stands still until Advance moves it, starting from a fixed instant.
 */
namespace Server.Tests.Support;

public sealed class ManualTime : TimeProvider
{
    private DateTimeOffset _now = new(2026, 12, 23, 10, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => _now;

    public void Advance(TimeSpan by) => _now += by;
}
