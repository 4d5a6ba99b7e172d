using Server.Programme.Director;

namespace Server.Programme.Wire;

/// <summary>Runs the director's phases when they come due: the one place that turns its due times into waits.</summary>
public sealed class DirectorClock : IAsyncDisposable
{
    // A wait never runs longer than this, so a change of the system clock is noticed soon.
    private static readonly TimeSpan Longest = TimeSpan.FromSeconds(1);

    private readonly ProgrammeDirector _director;
    private readonly TimeProvider _time;
    private readonly Action<string> _log;
    private readonly SemaphoreSlim _wake = new(0);
    private readonly CancellationTokenSource _stop = new();
    private Task? _loop;

    public DirectorClock(ProgrammeDirector director, TimeProvider time, Action<string> log)
    {
        _director = director;
        _time = time;
        _log = log;
        director.DueChanged += () => _wake.Release();
    }

    public void Start() => _loop ??= Task.Run(RunAsync);

    private async Task RunAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            var wait = _director.Due is { } due ? due - _time.GetUtcNow() : Longest;
            if (wait > TimeSpan.Zero)
            {
                try
                {
                    await _wake.WaitAsync(wait < Longest ? wait : Longest, _stop.Token);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
                continue;
            }
            try
            {
                _director.Tick();
            }
            catch (Exception e)
            {
                // The next due phase is tried again; one failure must not end the programme for everyone.
                _log($"programme: a phase failed: {e}");
                await Task.Delay(Longest, _time, CancellationToken.None);
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        if (_loop is not null)
            await _loop;
        _stop.Dispose();
        _wake.Dispose();
    }
}
