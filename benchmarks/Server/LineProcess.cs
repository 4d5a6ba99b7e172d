using System.Diagnostics;
using System.Text.Json.Nodes;
using System.Threading.Channels;

namespace Server.Bench;

/// <summary>A child process that takes JSON commands on stdin and answers with JSON lines on stdout.</summary>
internal sealed class LineProcess : IAsyncDisposable
{
    private readonly Process _process;
    private readonly Channel<JsonObject> _lines = Channel.CreateUnbounded<JsonObject>();

    public LineProcess(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = false,
            UseShellExecute = false,
        };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        _process = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start");
        _process.OutputDataReceived += (_, e) =>
        {
            // Null marks the end of the output. Completing the channel makes a waiting NextAsync
            // fail at once instead of sitting out its limit; lines already queued can still be
            // read.
            if (e.Data is null) _lines.Writer.TryComplete();
            else if (e.Data.StartsWith('{') && JsonNode.Parse(e.Data) is JsonObject line) _lines.Writer.TryWrite(line);
        };
        _process.BeginOutputReadLine();
    }

    /// <summary>CPU seconds the process has used so far, user and system, from the kernel's count.</summary>
    public double CpuSeconds
    {
        get
        {
            var stat = File.ReadAllText($"/proc/{_process.Id}/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // utime and stime, fields 14 and 15 of the line, in clock ticks of 1/100 s.
            return (long.Parse(fields[11]) + long.Parse(fields[12])) / 100.0;
        }
    }

    public async Task SendAsync(JsonObject command)
    {
        await _process.StandardInput.WriteLineAsync(command.ToJsonString());
        await _process.StandardInput.FlushAsync();
    }

    /// <summary>The next line of this type; a "failed" line or a silence longer than the limit ends the run.</summary>
    public async Task<JsonObject> NextAsync(string type, TimeSpan limit)
    {
        // One timer covers the whole call, so lines of other types do not extend it.
        using var timeout = new CancellationTokenSource(limit);
        while (true)
        {
            JsonObject line;
            try
            {
                line = await _lines.Reader.ReadAsync(timeout.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or ChannelClosedException)
            {
                throw new TimeoutException($"no \"{type}\" from {_process.StartInfo.FileName} within {limit.TotalSeconds} s");
            }
            var kind = (string?)line["type"];
            if (kind == "failed") throw new InvalidOperationException($"{_process.StartInfo.FileName}: {line["message"]}");
            // Lines of other types are dropped for good, so callers must ask for types in the
            // order the child sends them.
            if (kind == type) return line;
        }
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            // End of input is the child's cue to finish; after 5 s it is killed with its
            // descendants.
            _process.StandardInput.Close();
            await _process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(5));
        }
        catch (TimeoutException)
        {
            _process.Kill(entireProcessTree: true);
            await _process.WaitForExitAsync();
        }
        _process.Dispose();
    }
}
