using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using EndToEnd.Tests.Harness;
using Xunit.Abstractions;

namespace EndToEnd.Tests;

/// <summary>
/// The packages ./package makes, installed on this machine as a user would install them (as root, with dpkg), run,
/// and removed again; the Windows and macOS archives opened and looked into. Everything installed is removed at the
/// end, whatever happened.
/// </summary>
public sealed class InstallTests(ITestOutputHelper output)
{
    private const string Client = "quiz-client", Server = "quiz-server";
    private const string InstalledClient = "/usr/bin/quiz-client";
    private const string Unit = "/usr/lib/systemd/system/quiz-server.service";
    private const string ServiceData = "/var/lib/quiz-server";
    private const string PinnedCopy = "/etc/quiz-client/server-cert.pem";

    [Fact]
    public void The_client_package_installs_a_desktop_program_that_opens_at_the_login_screen_and_purges_to_the_users_data_alone()
    {
        Packages.Purge(Client);
        try
        {
            Packages.Install(Packages.ClientDeb);

            var (validateCode, validateSays) = Packages.Try(TimeSpan.FromSeconds(30), "desktop-file-validate", "/usr/share/applications/quiz-client.desktop");
            Assert.True(validateCode == 0 && validateSays.Trim().Length == 0, validateSays);
            var entry = File.ReadAllLines("/usr/share/applications/quiz-client.desktop");
            Assert.Contains("Exec=quiz-client", entry);
            Assert.Contains("Icon=quiz-client", entry);
            foreach (var size in new[] { 16, 24, 32, 48, 64, 128, 256, 512 })
                Assert.Equal((size, size), Png.Size(File.ReadAllBytes($"/usr/share/icons/hicolor/{size}x{size}/apps/quiz-client.png")));

            // Every native library finds what it needs among the package's dependencies.
            foreach (var native in new[] { "libSDL3.so", "libSkiaSharp.so", "libHarfBuzzSharp.so", "libcoreclr.so", "libSystem.Security.Cryptography.Native.OpenSsl.so" })
                Assert.DoesNotContain("not found", Packages.Try(TimeSpan.FromSeconds(30), "ldd", "/usr/lib/quiz-client/" + native).Output);

            // The version the update notice compares is the packages' one.
            Assert.Equal(Packages.Version, Packages.Field(Packages.ClientDeb, "Version"));
            var (versionCode, version) = Packages.Try(TimeSpan.FromSeconds(30), InstalledClient, "--version");
            Assert.Equal((0, Packages.Version), (versionCode, version.Trim()));

            string home;
            using (var display = new Display())
            {
                using var installed = ClientProcess.StartInstalled(display, InstalledClient);
                Assert.Equal("login", SceneOf(installed));
                home = installed.Home;
                output.WriteLine($"start-up to the first scene: installed {installed.StartUp.TotalMilliseconds:0} ms");
                using var built = ClientProcess.Start(display);
                output.WriteLine($"start-up to the first scene: the build ./run starts {built.StartUp.TotalMilliseconds:0} ms");
                // Off the package's own folders: the data, the preferences' folder and the log in the user's XDG folders.
                Assert.True(Directory.Exists(Path.Combine(home, ".local/share/quiz-client")));
                Assert.Contains("automation listening", File.ReadAllText(Path.Combine(home, ".local/state/quiz-client/client.log")));
                Assert.False(File.Exists("/usr/lib/quiz-client/client.log"));
                // The home folder outlives the process for the check after the purge.
                CopyTree(home, home + ".kept");
            }
            home += ".kept";

            var owned = Packages.Files(Client);
            Assert.Contains(InstalledClient, owned);
            Packages.AsRoot("dpkg", "--purge", Client);
            Assert.DoesNotContain(owned, f => File.Exists(f) || new FileInfo(f).LinkTarget is not null);
            Assert.False(Directory.Exists("/usr/lib/quiz-client"));
            Assert.False(Directory.Exists("/etc/quiz-client"));
            Assert.True(File.Exists(Path.Combine(home, ".local/state/quiz-client/client.log")), "the user's files went with the package");
            Directory.Delete(home, recursive: true);
        }
        finally
        {
            Packages.Purge(Client);
        }
    }

    [Fact]
    public void The_server_package_runs_by_its_units_command_line_as_its_own_user_and_the_installed_client_logs_in_against_it()
    {
        RemoveServer();
        Process? server = null;
        try
        {
            Packages.Install(Packages.ServerDeb);
            Packages.Install(Packages.ClientDeb);

            // systemd need not run here: verify reads the unit and checks what it names offline.
            var (verifyCode, verifySays) = Packages.Try(TimeSpan.FromSeconds(60), "systemd-analyze", "verify", Unit);
            Assert.True(verifyCode == 0 && !verifySays.Contains("quiz-server", StringComparison.Ordinal), verifySays);
            var unit = UnitFile.Read(Unit);
            Assert.Equal(("on-failure", "SIGTERM", "quiz-server"), (unit["Restart"], unit["KillSignal"], unit["User"]));

            // Its own system user, whose data folder is its alone.
            var account = Packages.Try(TimeSpan.FromSeconds(10), "getent", "passwd", "quiz-server").Output.Trim().Split(':');
            Assert.Equal(ServiceData, account[5]);
            Assert.True(int.Parse(account[2]) < 1000, $"quiz-server is not a system user: uid {account[2]}");
            Assert.Equal("quiz-server 750", Packages.Try(TimeSpan.FromSeconds(10), "stat", "-c", "%U %a", ServiceData).Output.Trim());

            var environment = UnitFile.Environment(unit["EnvironmentFile"]);
            Assert.StartsWith("https://", environment["QUIZ_LISTEN"]);
            // The listeners the settings file names, on free ports here so nothing else on the machine is in the way.
            environment["QUIZ_LISTEN"] = $"https://127.0.0.1:{LoopbackPorts.Free()}";
            environment["QUIZ_PICTURES_LISTEN"] = $"https://127.0.0.1:{LoopbackPorts.Free()}";
            environment["QUIZ_ADMIN_LISTEN"] = $"http://127.0.0.1:{LoopbackPorts.Free()}";
            var command = unit["ExecStart"].Split(' ', StringSplitOptions.RemoveEmptyEntries);

            // A first start seeds the demo, and SIGTERM, the unit's stop, ends it cleanly.
            const string password = "install-test-pass";
            var seeding = StartAsServiceUser(unit, environment, [.. command, "--seed", "--no-demo-sponsors", "--demo-password", password],
                out var seedOutput);
            WaitFor(seeding, seedOutput, "pictures ");
            Packages.AsRoot("kill", "-TERM", seeding.Id.ToString());
            Assert.True(seeding.WaitForExit(20_000), "the server did not stop on SIGTERM");
            Assert.Equal(0, seeding.ExitCode);

            // QuizServer on the PATH works on the service's data, as its user.
            Assert.StartsWith("128 questions", Packages.AsRoot("QuizServer", "questions", "count"));
            Assert.Equal("quiz-server", Packages.Try(TimeSpan.FromSeconds(10), "stat", "-c", "%U", Path.Combine(ServiceData, "quiz.db")).Output.Trim());

            server = StartAsServiceUser(unit, environment, command, out var serverOutput);
            WaitFor(server, serverOutput, "pictures ");

            // The client takes the server's address and pinned certificate from the settings file the package installed.
            Packages.AsRoot("cp", Path.Combine(ServiceData, "pictures-cert.pem"), PinnedCopy);
            var settings = JsonSerializer.Serialize(new
            {
                server = environment["QUIZ_LISTEN"],
                pictures = environment["QUIZ_PICTURES_LISTEN"] + "/",
                trustCert = PinnedCopy,
            });
            Packages.AsRoot("sh", "-c", $"printf '%s' '{settings}' > /etc/quiz-client/settings.json");

            using var display = new Display();
            using var installed = ClientProcess.StartInstalled(display, InstalledClient);
            Until(() => installed.Output.Contains("realtime: connected", StringComparison.Ordinal), "the installed client connects", installed);
            Until(() => Post(installed, "type", new { path = "Canvas/Login/Username", text = "sara" }), "the user name field", installed);
            Until(() => Post(installed, "type", new { path = "Canvas/Login/Password", text = password }), "the password field", installed);
            Until(() => Post(installed, "press", new { path = "Canvas/Login/login" }), "the login button", installed);
            Until(() => SceneOf(installed) == "menu", "sara at home", installed);
        }
        finally
        {
            if (server is not null)
            {
                Packages.Try(TimeSpan.FromSeconds(10), SystemUser.IsRoot ? "kill" : "sudo", SystemUser.IsRoot ? ["-TERM", server.Id.ToString()] : ["-n", "kill", "-TERM", server.Id.ToString()]);
                if (!server.WaitForExit(20_000))
                    server.Kill();
                server.Dispose();
            }
            RemoveServer();
        }
    }

    [Fact]
    public void The_windows_archive_holds_the_x64_program_and_its_natives()
    {
        using var zip = ZipFile.OpenRead(Packages.WindowsZip);
        var top = $"QuizClient-{Packages.Version}-win-x64/";
        foreach (var name in new[] { "QuizClient.exe", "QuizClient.dll", "SDL3.dll", "libSkiaSharp.dll", "libHarfBuzzSharp.dll", "coreclr.dll", "hostfxr.dll" })
            Assert.Equal(0x8664, PeMachine(Read(zip, top + name)));
        Assert.NotNull(zip.GetEntry(top + "content/fonts/NotoSansArabic-Regular.ttf"));
        Assert.NotNull(zip.GetEntry(top + "settings.json"));
    }

    [Fact]
    public void The_macos_archive_holds_the_application_bundle_with_its_arm64_program_and_natives()
    {
        using var zip = ZipFile.OpenRead(Packages.MacZip);
        var plist = Encoding.UTF8.GetString(Read(zip, "QuizClient.app/Contents/Info.plist"));
        Assert.Contains("<key>CFBundleExecutable</key>\n  <string>QuizClient</string>", plist);
        Assert.Contains($"<string>{Packages.Version}</string>", plist);
        var program = zip.GetEntry("QuizClient.app/Contents/MacOS/QuizClient")!;
        Assert.True(((program.ExternalAttributes >> 16) & 0b001_001_001) != 0, "the program is not executable");
        foreach (var name in new[] { "QuizClient", "libSDL3.dylib", "libSkiaSharp.dylib", "libHarfBuzzSharp.dylib", "libcoreclr.dylib", "libhostfxr.dylib" })
            Assert.True(IsArm64MachO(Read(zip, "QuizClient.app/Contents/MacOS/" + name)), $"{name} is not for arm64");
        Assert.NotNull(zip.GetEntry("QuizClient.app/Contents/MacOS/content/fonts/NotoSansArabic-Regular.ttf"));
        Assert.NotNull(zip.GetEntry("QuizClient.app/Contents/Resources/quiz-client.icns"));
    }

    private static void RemoveServer()
    {
        // The certificate the test put beside the client's settings, which the package does not own.
        Packages.Try(TimeSpan.FromSeconds(10), SystemUser.IsRoot ? "rm" : "sudo", SystemUser.IsRoot ? ["-f", PinnedCopy] : ["-n", "rm", "-f", PinnedCopy]);
        Packages.Purge(Client);
        Packages.Purge(Server);
        // The package keeps the programme's data and its user on purge; a test takes both away.
        Packages.Try(TimeSpan.FromSeconds(30), SystemUser.IsRoot ? "rm" : "sudo", SystemUser.IsRoot ? ["-rf", ServiceData] : ["-n", "rm", "-rf", ServiceData]);
        if (Packages.Try(TimeSpan.FromSeconds(10), "getent", "passwd", "quiz-server").Code == 0)
            Packages.AsRoot("deluser", "--quiet", "--system", "quiz-server");
    }

    /// <summary>The unit's command line as its user, in its working folder, with only the unit's environment.</summary>
    private static Process StartAsServiceUser(Dictionary<string, string> unit, Dictionary<string, string> environment, string[] command, out StringBuilder said)
    {
        List<string> args = ["--reuid=" + unit["User"], "--regid=" + unit["Group"], "--init-groups", "--", "env", "-i",
            "PATH=/usr/sbin:/usr/bin:/sbin:/bin", "HOME=" + ServiceData, .. environment.Select(kv => $"{kv.Key}={kv.Value}"), .. command];
        var info = SystemUser.IsRoot ? new ProcessStartInfo("setpriv", args) : new ProcessStartInfo("sudo", ["-n", "setpriv", .. args]);
        info.WorkingDirectory = unit["WorkingDirectory"];
        info.RedirectStandardOutput = info.RedirectStandardError = true;
        var process = Process.Start(info)!;
        var lines = new StringBuilder();
        process.OutputDataReceived += (_, e) => { lock (lines) lines.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { lock (lines) lines.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        said = lines;
        return process;
    }

    private static void WaitFor(Process process, StringBuilder said, string line)
    {
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < TimeSpan.FromSeconds(60))
        {
            lock (said)
                if (said.ToString().Split('\n').Any(l => l.StartsWith(line, StringComparison.Ordinal)))
                    return;
            if (process.HasExited)
                break;
            Thread.Sleep(100);
        }
        lock (said)
            Assert.Fail($"the installed server did not say \"{line}\":\n{said}");
    }

    private static void Until(Func<bool> done, string what, ClientProcess client)
    {
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < TimeSpan.FromSeconds(30))
        {
            if (done())
                return;
            Thread.Sleep(100);
        }
        Assert.Fail($"{what}: not within 30 s\n{client.Output}");
    }

    private static bool Post(ClientProcess client, string request, object body)
    {
        using var content = new StringContent(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json");
        using var response = client.Http.PostAsync(request, content).GetAwaiter().GetResult();
        if (!response.IsSuccessStatusCode)
            return false;
        using var answer = JsonDocument.Parse(response.Content.ReadAsStringAsync().GetAwaiter().GetResult());
        return !answer.RootElement.TryGetProperty("pressed", out var pressed) || pressed.GetBoolean();
    }

    private static string? SceneOf(ClientProcess client)
    {
        using var scene = client.GetJson("scene");
        return scene.RootElement.GetProperty("scene").GetString();
    }

    private static byte[] Read(ZipArchive zip, string name)
    {
        var entry = zip.GetEntry(name) ?? throw new Xunit.Sdk.XunitException($"the archive has no {name}");
        using var stream = entry.Open();
        using var bytes = new MemoryStream();
        stream.CopyTo(bytes);
        return bytes.ToArray();
    }

    /// <summary>The machine a Windows program or library is built for (0x8664: x64).</summary>
    private static int PeMachine(byte[] file)
    {
        var header = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(0x3C));
        Assert.Equal("PE\0\0", Encoding.ASCII.GetString(file, header, 4));
        return BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(header + 4));
    }

    /// <summary>A 64-bit Mach-O for arm64, or a universal file that holds one.</summary>
    private static bool IsArm64MachO(byte[] file)
    {
        const uint Arm64 = 0x0100000C;
        if (BinaryPrimitives.ReadUInt32LittleEndian(file) == 0xFEEDFACF)
            return BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(4)) == Arm64;
        if (BinaryPrimitives.ReadUInt32BigEndian(file) != 0xCAFEBABE)
            return false;
        var count = BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(4));
        return Enumerable.Range(0, (int)count).Any(i => BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(8 + i * 20)) == Arm64);
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    /// <summary>The [Service] settings of a unit file, and the variables of an environment file.</summary>
    private static class UnitFile
    {
        public static Dictionary<string, string> Read(string path) =>
            Pairs(File.ReadAllLines(path).SkipWhile(l => l.Trim() != "[Service]").Skip(1).TakeWhile(l => !l.StartsWith('[')));

        public static Dictionary<string, string> Environment(string path) =>
            Pairs(Packages.AsRoot("cat", path).Split('\n'));

        private static Dictionary<string, string> Pairs(IEnumerable<string> lines) =>
            lines.Select(l => l.Trim())
                .Where(l => l.Length > 0 && !l.StartsWith('#') && l.Contains('='))
                .Select(l => l.Split('=', 2))
                .ToDictionary(p => p[0], p => p[1]);
    }
}
