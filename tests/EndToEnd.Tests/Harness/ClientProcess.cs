using System.Diagnostics;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace EndToEnd.Tests.Harness;

/// <summary>
/// The built client executable, started in its own process with the automation endpoint on a
/// free loopback port and a random token, and ended by its process id.
/// </summary>
public sealed class ClientProcess : IDisposable
{
    private readonly Process _process;
    /// <summary>
    /// Holds stdout and stderr mixed in order of arrival. The reader callbacks run on other threads
    /// than the tests, and StringBuilder is not thread-safe, so it is touched only under a lock on
    /// itself.
    /// </summary>
    private readonly StringBuilder _output = new();

    private readonly TempFolder _home;

    private ClientProcess(Process process, int port, string token, TempFolder home)
    {
        _home = home;
        _process = process;
        Port = port;
        Token = token;
        Http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/"), Timeout = TimeSpan.FromSeconds(30) };
        Http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
        // The handlers are attached before reading begins, so no line is missed. Draining both
        // pipes also keeps the client from blocking on a full one. A stream's end arrives as null
        // Data and adds just an empty line.
        process.OutputDataReceived += (_, e) => { lock (_output) _output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { lock (_output) _output.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public int Port { get; }
    public string Token { get; }
    public HttpClient Http { get; }
    public int ProcessId => _process.Id;

    /// <summary>The exit code once the client has ended, else null.</summary>
    public int? ExitCode => _process.HasExited ? _process.ExitCode : null;

    public string Output
    {
        get
        {
            lock (_output)
                return _output.ToString();
        }
    }

    public static string ExecutablePath() => RepoPaths.Built("Client.Desktop", "QuizClient.dll");

    /// <summary>Resident memory of the client process, from the kernel's accounting.</summary>
    public long ResidentBytes()
    {
        // A line such as "VmRSS:   204800 kB" splits into label, number and unit, with the padding
        // dropped; 204800 × 1024 gives 209715200 bytes.
        foreach (var line in File.ReadLines($"/proc/{_process.Id}/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * 1024;
        throw new InvalidOperationException("no VmRSS for the client process");
    }

    public static ClientProcess Start(Display display, params string[] extraArgs)
    {
        var info = new ProcessStartInfo("dotnet");
        info.ArgumentList.Add(ExecutablePath());
        // Preferences, the log and the stored password go to a throw-away home, never the user's.
        var home = new TempFolder("quiz-client-test-");
        info.Environment["XDG_DATA_HOME"] = home["data"];
        info.Environment["XDG_CONFIG_HOME"] = home["config"];
        info.Environment["XDG_STATE_HOME"] = home["state"];
        return Launch(info, display, home, extraArgs);
    }

    /// <summary>An installed client program, with a throw-away HOME and none of the XDG or QUIZ_ variables, so it keeps
    /// its files in their default places there and takes its settings from its own settings file.</summary>
    public static ClientProcess StartInstalled(Display display, string program, params string[] extraArgs)
    {
        var info = new ProcessStartInfo(program);
        var home = new TempFolder("quiz-client-home-");
        info.Environment["HOME"] = home.Path;
        foreach (var name in new[] { "XDG_DATA_HOME", "XDG_CONFIG_HOME", "XDG_STATE_HOME", "QUIZ_SERVER", "QUIZ_PICTURES", "QUIZ_TRUST_CERT", "QUIZ_DATA" })
            info.Environment.Remove(name);
        return Launch(info, display, home, extraArgs);
    }

    private static ClientProcess Launch(ProcessStartInfo info, Display display, TempFolder home, string[] extraArgs)
    {
        int port = LoopbackPorts.Free();
        string token = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        info.UseShellExecute = false;
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        info.ArgumentList.Add("--automation");
        info.ArgumentList.Add(port.ToString());
        // The tests read the client's log from its output.
        info.ArgumentList.Add("--verbose");
        foreach (var a in extraArgs)
            info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = display.Name;
        info.Environment["SDL_AUDIODRIVER"] = "dummy";
        info.Environment["QUIZ_AUTOMATION_TOKEN"] = token;
        info.Environment["DBUS_SESSION_BUS_ADDRESS"] = "";
        var started = Stopwatch.StartNew();
        var client = new ClientProcess(Process.Start(info)!, port, token, home);
        client.WaitForScene();
        client.StartUp = started.Elapsed;
        return client;
    }

    /// <summary>From the process's start to the automation endpoint answering with a drawn first scene.</summary>
    public TimeSpan StartUp { get; private set; }

    /// <summary>The throw-away home the client was given.</summary>
    public string Home => _home.Path;

    /// <summary>Polls /scene until the first scene is up and has drawn a frame.</summary>
    private void WaitForScene()
    {
        var until = Stopwatch.StartNew();
        while (until.Elapsed < TimeSpan.FromSeconds(60))
        {
            // An ended client can no longer answer, so this fails at once with its exit code and
            // log instead of polling for the full 60 seconds.
            if (_process.HasExited)
                throw new InvalidOperationException($"the client ended with {_process.ExitCode}:\n{Output}");
            try
            {
                using var doc = GetJson("scene");
                // Both conditions must hold: a null scene name, or a frame count of 0 or 1, means
                // another round after the pause.
                if (doc.RootElement.GetProperty("scene").GetString() != null && doc.RootElement.GetProperty("frame").GetInt64() > 1)
                    return;
            }
            catch (HttpRequestException)
            {
                // not listening yet
            }
            Thread.Sleep(100);
        }
        throw new TimeoutException("the client did not show a scene:\n" + Output);
    }

    /// <summary>
    /// Blocks on the async call so synchronous tests can use it. A non-success status throws
    /// HttpRequestException, which WaitForScene takes as not ready yet. The caller disposes the
    /// returned document.
    /// </summary>
    public JsonDocument GetJson(string path)
    {
        using var response = Http.GetAsync(path).GetAwaiter().GetResult();
        response.EnsureSuccessStatusCode();
        return JsonDocument.Parse(response.Content.ReadAsStringAsync().GetAwaiter().GetResult());
    }

    public JsonDocument PostJson(string path, object body)
    {
        using var content = new StringContent(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json");
        using var response = Http.PostAsync(path, content).GetAwaiter().GetResult();
        response.EnsureSuccessStatusCode();
        return JsonDocument.Parse(response.Content.ReadAsStringAsync().GetAwaiter().GetResult());
    }

    public byte[] Screenshot()
    {
        using var response = Http.GetAsync("screenshot").GetAwaiter().GetResult();
        response.EnsureSuccessStatusCode();
        if (response.Content.Headers.ContentType?.MediaType != "image/png")
            throw new InvalidDataException("the screenshot is not sent as image/png");
        return response.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        Http.Dispose();
        try
        {
            if (!_process.HasExited)
            {
                // Child processes are ended too, and the wait of up to 10 seconds lets the client
                // let go of its home before that folder is disposed.
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(10_000);
            }
        }
        finally
        {
            _process.Dispose();
            _home.Dispose();
        }
    }
}
