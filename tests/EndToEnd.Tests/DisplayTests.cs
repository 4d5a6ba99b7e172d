using EndToEnd.Tests.Harness;

namespace EndToEnd.Tests;

/// <summary>The private displays the window tests run on, which tests started at the same moment share no matter how they race.</summary>
public sealed class DisplayTests
{
    [Fact]
    public void Displays_started_at_once_are_each_their_own()
    {
        var displays = new Display[6];
        try
        {
            Parallel.For(0, displays.Length, new ParallelOptions { MaxDegreeOfParallelism = displays.Length }, k => displays[k] = Display.Private());
            Assert.Equal(displays.Length, displays.Select(d => d.Name).Distinct().Count());
        }
        finally
        {
            foreach (var display in displays)
                display?.Dispose();
        }
    }
}
