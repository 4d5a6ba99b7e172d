using System.Diagnostics;
using System.Text;
using System.Threading.Channels;

namespace TestSupport;

/// <summary>
/// A Node script of the repository run as a child process: lines go in on its stdin, its stdout comes back line by
/// line, and its stderr is kept for the message of a test that waited in vain. The peers of each test project
/// speak their own line protocols on top of it.
/// </summary>
public sealed class NodeProcess : IAsyncDisposable, IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private readonly Process _process;
    private readonly Channel<string> _lines = Channel.CreateUnbounded<string>();
    private readonly StringBuilder _stderr = new();

    private NodeProcess(Process process, string script)
    {
        _process = process;
        Script = script;
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
                _lines.Writer.TryComplete();
            else
                _lines.Writer.TryWrite(e.Data);
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
                lock (_stderr)
                    _stderr.AppendLine(e.Data);
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public string Script { get; }

    public bool HasExited => _process.HasExited;

    public string Stderr
    {
        get
        {
            lock (_stderr)
                return _stderr.ToString();
        }
    }

    /// <summary>Starts <c>node</c> on a script given by its path from the repository root, the peers' packages
    /// installed first if need be.</summary>
    public static NodeProcess Start(string scriptFromRoot, params string[] args)
    {
        NodePeers.Ensure();
        var script = RepoPaths.Path(scriptFromRoot.Split('/'));
        var info = new ProcessStartInfo("node")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(script);
        foreach (var arg in args)
            info.ArgumentList.Add(arg);
        return new NodeProcess(Process.Start(info) ?? throw new InvalidOperationException("node did not start"), scriptFromRoot);
    }

    public void WriteLine(string line)
    {
        _process.StandardInput.WriteLine(line);
        _process.StandardInput.Flush();
    }

    public async Task WriteLineAsync(string line)
    {
        await _process.StandardInput.WriteLineAsync(line);
        await _process.StandardInput.FlushAsync();
    }

    /// <summary>The next stdout line that matches, skipping the others; a <see cref="TimeoutException"/> that quotes stderr after <see cref="Patience"/>.</summary>
    public async Task<string> NextLineAsync(Func<string, bool> match, string expected, TimeSpan? wait = null)
    {
        using var patience = new CancellationTokenSource(wait ?? Patience);
        try
        {
            while (true)
            {
                var line = await _lines.Reader.ReadAsync(patience.Token);
                if (match(line))
                    return line;
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ChannelClosedException)
        {
            // Once it has ended, waiting for the exit also drains its stderr, which says why.
            var ended = _process.HasExited && _process.WaitForExit(1000) ? $" (it ended with exit code {_process.ExitCode})" : "";
            throw new TimeoutException($"{Script} printed no {expected}{ended}; its stderr: {Stderr}");
        }
    }

    public string NextLine(Func<string, bool> match, string expected) => NextLineAsync(match, expected).GetAwaiter().GetResult();

    /// <summary>Closes its stdin, the scripts' sign to end, and waits a moment for it to go.</summary>
    public async Task CloseInputAsync(TimeSpan wait)
    {
        _process.StandardInput.Close();
        using var timeout = new CancellationTokenSource(wait);
        try
        {
            await _process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>Ends the process abruptly, as a crash would.</summary>
    public void Kill()
    {
        if (!_process.HasExited)
            _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }

    public ValueTask DisposeAsync()
    {
        Dispose();
        return ValueTask.CompletedTask;
    }
}
