namespace Client.Tests.Harness;

/// <summary>Samples a value after every frame and keeps each change with the time it was first seen.</summary>
public sealed class ChangeRecorder<T>
{
    private readonly ClientHarness _client;
    private readonly Func<T> _read;

    public ChangeRecorder(ClientHarness client, Func<T> read)
    {
        _client = client;
        _read = read;
        Changes.Add((client.Now, read()));
    }

    public List<(double Time, T Value)> Changes { get; } = [];

    /// <summary>Runs frames until <paramref name="time"/>, recording as it goes.</summary>
    public void RunTo(double time)
    {
        while (_client.Now < time - 1e-9)
        {
            _client.Advance(1.0 / ClientHarness.Fps);
            var value = _read();
            if (!EqualityComparer<T>.Default.Equals(value, Changes[^1].Value))
                Changes.Add((_client.Now, value));
        }
    }
}
