namespace Toolkit.Desktop.App;

/// <summary>The work times of the last frames and which of them were drawn, for the benchmarks.</summary>
internal sealed class FrameStats
{
    private const int Capacity = 1200;
    private readonly double[] _ms = new double[Capacity];
    private readonly bool[] _drawn = new bool[Capacity];
    private long _count;
    private bool _drawing;

    public long DrawnCount { get; private set; }

    /// <summary>The frame under way was drawn and presented.</summary>
    public void Drew()
    {
        _drawing = true;
        DrawnCount++;
    }

    /// <summary>Ends the frame under way with its work time.</summary>
    public void Add(double milliseconds)
    {
        long at = _count++ % Capacity;
        _ms[at] = milliseconds;
        _drawn[at] = _drawing;
        _drawing = false;
    }

    public IReadOnlyList<double> Recent() => Last(_ms);

    public IReadOnlyList<bool> RecentDrawn() => Last(_drawn);

    private T[] Last<T>(T[] ring)
    {
        int n = (int)Math.Min(_count, Capacity);
        var list = new T[n];
        for (int i = 0; i < n; i++)
            list[i] = ring[(_count - n + i) % Capacity];
        return list;
    }
}
