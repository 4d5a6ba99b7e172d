/*
 * In-memory platform services that let a test drive the client and see what it asked of the
 * system. ClientHarness creates them and hands most of them to the client through ClientPlatform.
 * Some write to a journal shared with the channel, which shows order across services; others keep
 * their own lists or counters. A few carry switches, such as Locked, IsReachable and WritesFail,
 * that make the client meet a failure.
 */
using Client.Platform;

namespace Client.Tests.Harness;

/// <summary>
/// Strings and integers share one dictionary, so a key holds one value of one type. After
/// SetInt("a", 1), GetString("a") returns "" although HasKey("a") is true.
/// </summary>
public sealed class MemoryPreferences(Journal journal) : IPreferences
{
    private readonly Dictionary<string, object> _values = [];

    public string GetString(string key) => _values.TryGetValue(key, out var v) && v is string s ? s : "";

    public void SetString(string key, string value)
    {
        // Only the key is recorded, and reads, deletions and Save leave no entry, so the journal
        // shows writes alone.
        journal.Add($"SetString {key}");
        _values[key] = value;
    }

    public int GetInt(string key) => _values.TryGetValue(key, out var v) && v is int i ? i : 0;

    public void SetInt(string key, int value)
    {
        journal.Add($"SetInt {key}");
        _values[key] = value;
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key) => _values.Remove(key);

    /// <summary>
    /// Nothing to flush: values are visible as soon as they are set.
    /// </summary>
    public void Save() { }
}

public sealed class MemoryCredentials : ICredentialStore
{
    public Dictionary<string, string> Secrets { get; } = [];

    /// <summary>Makes every read and write fail, as a locked keyring does.</summary>
    public bool Locked { get; set; }

    /// <summary>
    /// A missing secret gives null while a locked store throws, so callers have to handle the two
    /// cases differently.
    /// </summary>
    public string? Get(string name) => Locked ? throw new IOException("the keyring is locked") : Secrets.GetValueOrDefault(name);

    public void Set(string name, string secret)
    {
        if (Locked)
            throw new IOException("the keyring is locked");
        Secrets[name] = secret;
    }

    public void Delete(string name) => Secrets.Remove(name);
}

public sealed class SwitchableReachability : INetworkReachability
{
    public bool IsReachable { get; set; } = true;
}

public sealed class RecordingVibration(Func<double> now) : IVibration
{
    public List<double> Pulses { get; } = [];

    public void Vibrate() => Pulses.Add(now());
}

public sealed class RecordingKeepAwake(Journal journal) : IKeepAwake
{
    /// <summary>
    /// Null until the first call, which tells "never asked" apart from "asked to allow sleep".
    /// </summary>
    public bool? Awake { get; private set; }

    public void SetKeepAwake(bool awake)
    {
        journal.Add($"KeepAwake {awake}");
        Awake = awake;
    }
}

public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = [];

    public bool Open(string url)
    {
        Opened.Add(url);
        // Reports success for every address; nothing is opened.
        return true;
    }
}

public sealed class RecordingLifetime : IAppLifetime
{
    public int QuitCalls { get; private set; }

    /// <summary>
    /// Only counts, so the test keeps running after the client has asked to quit.
    /// </summary>
    public void Quit() => QuitCalls++;
}

public sealed class FixedVersion(string version) : IVersionInfo
{
    public string Version => version;
}

/// <summary>A device clock whose day a test chooses; <see cref="MoveWith"/> makes it run on with the frames.</summary>
public sealed class FixedDeviceClock : IDeviceClock
{
    private DateTime _set = new(2026, 12, 23, 12, 0, 0, DateTimeKind.Local);
    /// <summary>
    /// Null while the clock stands still; set by MoveWith to the source of elapsed seconds.
    /// </summary>
    private Func<double>? _frames;
    private double _framesAtSet;

    public DateTime LocalNow
    {
        // The set time plus the seconds that passed since it was set. If it was set at frame time
        // 10 and the frames now say 12.5, the clock reads 2.5 seconds later.
        get => _frames is null ? _set : _set.AddSeconds(_frames() - _framesAtSet);
        set
        {
            _set = value;
            // Moves the base to the present frame, so the new time reads back exactly as set
            // instead of with the earlier frame seconds added.
            _framesAtSet = _frames?.Invoke() ?? 0;
        }
    }

    /// <summary>From now on the clock moves as <paramref name="seconds"/> does (the harness's frame time).</summary>
    public void MoveWith(Func<double> seconds)
    {
        // Has to come first: the getter still needs the old source and base to work out the
        // current time before both are replaced.
        _set = LocalNow;
        _frames = seconds;
        _framesAtSet = seconds();
    }

    /// <summary>
    /// Converted with the time zone of the machine that runs the test, so the UTC value differs
    /// between machines.
    /// </summary>
    public DateTime UtcNow => LocalNow.ToUniversalTime();

    public string ShortDateText => LocalNow.ToString("d", System.Globalization.CultureInfo.CurrentCulture);
}

/// <summary>A data folder in memory: folders hold named files. Safe to use from a download's worker thread.</summary>
public sealed class MemoryDataDirectory(Journal journal) : IDataDirectory
{
    /// <summary>
    /// Folder name to file name to content. Each access takes the lock on this dictionary, which
    /// keeps worker threads and the test apart.
    /// </summary>
    private readonly Dictionary<string, Dictionary<string, byte[]>> _folders = [];

    public string Root => "/memory/quiz-client";

    public void CreateFolder(string folder)
    {
        journal.Add($"CreateFolder {folder}");
        // An existing folder keeps its files, though the call is still journaled.
        lock (_folders)
            _folders.TryAdd(folder, []);
    }

    public bool FolderExists(string folder)
    {
        lock (_folders)
            return _folders.ContainsKey(folder);
    }

    public IReadOnlyList<DataFile> ListFiles(string folder)
    {
        lock (_folders)
            return _folders.TryGetValue(folder, out var files)
                ? files.OrderBy(f => f.Key, StringComparer.Ordinal).Select(f => new DataFile(f.Key, f.Value.Length)).ToList()
                : [];
    }

    public string PathOf(string folder, string fileName) => $"{Root}/{folder}/{fileName}";

    /// <summary>The content of the file at a path that <see cref="PathOf"/> gave, or null.</summary>
    public byte[]? ContentAt(string path)
    {
        lock (_folders)
            return _folders.SelectMany(f => f.Value.Select(file => (Path: PathOf(f.Key, file.Key), file.Value)))
                .FirstOrDefault(f => f.Path == path).Value;
    }

    public byte[]? Read(string folder, string fileName)
    {
        lock (_folders)
            return _folders.TryGetValue(folder, out var files) ? files.GetValueOrDefault(fileName) : null;
    }

    /// <summary>Makes every write fail, as a full disk does.</summary>
    public bool WritesFail { get; set; }

    public void Write(string folder, string fileName, ReadOnlySpan<byte> content)
    {
        // Thrown before anything changes, so a failed write leaves no folder, journal entry or
        // partial file behind.
        if (WritesFail)
            throw new IOException("No space left on device");
        // Ensures that the folder lookup below finds an entry, and adds a "CreateFolder" line to
        // the journal on every write.
        CreateFolder(folder);
        lock (_folders)
            _folders[folder][fileName] = content.ToArray();
    }

    public void Move(string folder, string fromName, string toName)
    {
        lock (_folders)
        {
            // An unknown folder throws here, unlike in Read, ListFiles and Delete, which tolerate
            // it.
            var files = _folders[folder];
            if (!files.Remove(fromName, out var content))
                throw new FileNotFoundException($"no {fromName} in {folder}");
            // A file already stored under the target name is replaced.
            files[toName] = content;
        }
    }

    public void Delete(string folder, string fileName)
    {
        lock (_folders)
            if (_folders.TryGetValue(folder, out var files))
                files.Remove(fileName);
    }
}

/// <summary>A screen of a fixed picture; null stands for a platform with no screen to read.</summary>
public sealed class FakeScreen : IScreenCapture
{
    public Toolkit.RgbaImage? Frame { get; set; } = Solid(54, 96, 10, 20, 30);

    public int Captures { get; private set; }

    public Toolkit.RgbaImage? Capture()
    {
        // Counts the attempt even when Frame is null and there is no picture to return.
        Captures++;
        return Frame;
    }

    public static Toolkit.RgbaImage Solid(int width, int height, byte r, byte g, byte b)
    {
        // Four bytes per pixel in the order red, green, blue, alpha, with alpha at 255 for opaque.
        // The default 54 by 96 frame takes 54 * 96 * 4 = 20736 bytes.
        var pixels = new byte[width * height * 4];
        for (var i = 0; i < pixels.Length; i += 4)
            (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (r, g, b, 255);
        return new Toolkit.RgbaImage(width, height, pixels);
    }
}

public sealed class RecordingShareSheet : IShareSheet
{
    public List<(string Path, byte[] Png)> Shared { get; } = [];
    public List<string> Failures { get; } = [];

    public void Share(string path, byte[] png) => Shared.Add((path, png));

    public void Failed(string reason) => Failures.Add(reason);
}
