using System.Diagnostics;
using Client.Desktop.Platform;

namespace Client.Tests.Platform;

/// <summary>A private D-Bus session bus, optionally with a real keyring daemon (gnome-keyring) unlocked on it, in a temp home.</summary>
public sealed class KeyringSession : IDisposable
{
    private readonly TempFolder _home = new();
    private readonly Process _bus;
    private Process? _keyring;

    public KeyringSession(bool withKeyring = true)
    {
        // The system's session bus configuration, on a socket of its own and without service activation, so that
        // nothing is started on this bus behind the test's back.
        var config = Path.Combine(_home.Path, "bus.conf");
        File.WriteAllText(config, File.ReadAllText("/usr/share/dbus-1/session.conf")
            .Replace("<standard_session_servicedirs />", "")
            .Replace("unix:tmpdir=/tmp", $"unix:dir={_home.Path}"));
        // With --nofork the daemon stays the child process held here, so Kill and WaitForExit act
        // on the bus itself. --print-address=1 sends the address to standard output, where the
        // next step reads it.
        _bus = Start("dbus-daemon", [$"--config-file={config}", "--nofork", "--print-address=1"], redirectInput: false);
        try
        {
            // Blocks until the daemon prints its address; null means it closed its output first,
            // for instance by exiting early.
            Address = _bus.StandardOutput.ReadLine() ?? throw new InvalidOperationException("dbus-daemon printed no address");
            if (withKeyring)
                StartKeyring();
        }
        catch
        {
            // A constructor that throws gives the caller nothing to dispose, so the processes and
            // folder are released here. _keyring may still be null, which StopKeyring allows.
            Dispose();
            throw;
        }
    }

    public string Address { get; } = "";

    public string Home => _home.Path;

    /// <summary>Runs secret-tool (the keyring's standard command-line client) on this bus; returns its output.</summary>
    public string SecretTool(string? input, params string[] args)
    {
        using var process = Start("secret-tool", args, redirectInput: true);
        if (input is not null)
            process.StandardInput.Write(input);
        // End of input tells secret-tool that the secret is complete.
        process.StandardInput.Close();
        // Read before waiting, since a child blocked on a full output pipe would not exit.
        var output = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(TimeSpan.FromSeconds(20)))
            throw new TimeoutException("secret-tool did not finish");
        return output;
    }

    public void StopKeyring()
    {
        // The pattern fails for null and for a process that has already ended, so Dispose can call
        // this again after a test has.
        if (_keyring is { HasExited: false })
            _keyring.Kill();
        _keyring?.WaitForExit();
    }

    public void Dispose()
    {
        StopKeyring();
        _keyring?.Dispose();
        if (!_bus.HasExited)
            _bus.Kill();
        _bus.WaitForExit();
        _bus.Dispose();
        _home.Dispose();
    }

    private void StartKeyring()
    {
        // --unlock reads the login keyring's password from stdin and creates the keyring on first use.
        _keyring = Start("gnome-keyring-daemon", ["--foreground", "--components=secrets", "--unlock"], redirectInput: true);
        _keyring.StandardInput.Write("test-keyring-password");
        _keyring.StandardInput.Close();
        // The daemon needs time to appear on the bus, so connecting is retried every 100 ms. After
        // 20 seconds the filter no longer matches and the last failure reaches the constructor.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (true)
        {
            try
            {
                SecretServiceCredentialStore.Connect(Address, TimeSpan.FromSeconds(2)).Dispose();
                return;
            }
            catch (Exception) when (DateTime.UtcNow < deadline)
            {
                Thread.Sleep(100);
            }
        }
    }

    private Process Start(string program, string[] args, bool redirectInput)
    {
        var info = new ProcessStartInfo(program)
        {
            RedirectStandardInput = redirectInput,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in args)
            info.ArgumentList.Add(arg);
        info.Environment["HOME"] = _home.Path;
        info.Environment["XDG_DATA_HOME"] = Path.Combine(_home.Path, "data");
        info.Environment["XDG_RUNTIME_DIR"] = Directory.CreateDirectory(Path.Combine(_home.Path, "run"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute).FullName;
        // Address is still empty while the bus daemon itself is being started.
        if (program != "dbus-daemon")
            info.Environment["DBUS_SESSION_BUS_ADDRESS"] = Address;
        Process process;
        try
        {
            process = Process.Start(info) ?? throw new InvalidOperationException(program + " did not start");
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            throw new InvalidOperationException($"{program} is needed by the keyring tests (Debian: dbus-daemon gnome-keyring libsecret-tools): {ex.Message}", ex);
        }
        process.ErrorDataReceived += (_, _) => { };
        // Standard error is redirected, so it must be drained or a talkative child would block on
        // a full pipe.
        process.BeginErrorReadLine();
        return process;
    }
}
