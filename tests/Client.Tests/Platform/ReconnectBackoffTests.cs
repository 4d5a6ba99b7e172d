using Client.Desktop.Platform;

namespace Client.Tests.Platform;

public sealed class ReconnectBackoffTests
{
    [Theory]
    // retry, jitter, seconds
    [InlineData(0, 0.0, 0.5)]
    [InlineData(1, 0.0, 1.0)]
    [InlineData(2, 0.0, 2.0)]
    [InlineData(3, 0.0, 4.0)]
    [InlineData(4, 0.0, 5.0)]
    [InlineData(10_000, 0.0, 5.0)]
    [InlineData(int.MaxValue, 0.0, 5.0)]
    // The random part takes up to half of a wait away, never adds to it.
    [InlineData(0, 0.999, 0.25)]
    [InlineData(4, 0.5, 3.75)]
    [InlineData(4, 0.999, 2.5)]
    public void WaitsDoubleFromHalfASecondUpToFiveSeconds(int retry, double jitter, double seconds)
    {
        var wait = ReconnectBackoff.Delay(retry, ReconnectBackoff.Cap, jitter);

        Assert.Equal(seconds, wait.TotalSeconds, 2);
    }
}
