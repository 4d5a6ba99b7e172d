/*
 * Checks that the log numbers its lines from 1 without gaps, returns those after a given number
 * and keeps only the newest up to its capacity.
 */
using Toolkit.Logging;

namespace Toolkit.Tests.Loop;

public class LogTests
{
    [Fact]
    public void Since_returns_only_the_lines_after_the_given_number_in_order()
    {
        var log = new Log();
        long first = log.Write("a");
        log.Write("b");
        log.Write("c");

        Assert.Equal(["b", "c"], log.Since(first).Select(l => l.Text));
        Assert.Equal([first + 1, first + 2], log.Since(first).Select(l => l.Number));
        Assert.Empty(log.Since(log.LastNumber));
    }

    [Fact]
    public void Old_lines_are_dropped_past_the_capacity_but_numbers_keep_counting()
    {
        var log = new Log(capacity: 3);
        for (int i = 1; i <= 5; i++)
            log.Write($"line {i}");

        Assert.Equal(["line 3", "line 4", "line 5"], log.Since(0).Select(l => l.Text));
        Assert.Equal(5, log.LastNumber);
    }

    [Fact]
    public void Writes_from_many_threads_get_distinct_consecutive_numbers()
    {
        var log = new Log();
        Parallel.For(0, 2000, i => log.Write($"w{i}"));

        // Sorted by number already; which text got which number depends on the threads.
        var numbers = log.Since(0).Select(l => l.Number).ToArray();
        Assert.Equal(Enumerable.Range(1, 2000).Select(n => (long)n), numbers);
    }
}
