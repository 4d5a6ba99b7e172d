namespace Toolkit.Desktop.App;

/// <summary>The work times of the last frames, for the frame-time benchmark.</summary>
internal sealed class FrameStats
{
    private const int Capacity = 1200;
    private readonly double[] _ms = new double[Capacity];
    private long _count;

    public void Add(double milliseconds) => _ms[_count++ % Capacity] = milliseconds;

    public IReadOnlyList<double> Recent()
    {
        int n = (int)Math.Min(_count, Capacity);
        var list = new double[n];
        for (int i = 0; i < n; i++)
            list[i] = _ms[(_count - n + i) % Capacity];
        return list;
    }
}
