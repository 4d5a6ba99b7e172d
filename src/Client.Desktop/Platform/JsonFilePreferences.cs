using System.Text.Json;
using System.Text.Json.Nodes;
using Client.Platform;

namespace Client.Desktop.Platform;

/// <summary>
/// Preferences kept as one JSON object in a file, rewritten whole and atomically on every change. A file that
/// cannot be read or parsed, or is larger than any the client writes, is moved aside (name.corrupt-TIME) so
/// nothing is lost for inspection, and the client starts from defaults instead of failing.
/// </summary>
public sealed class JsonFilePreferences : IPreferences, IDisposable
{
    /// <summary>The largest file read: the store holds a handful of short texts and numbers.</summary>
    public const int MaxFileBytes = 1 << 20;

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly string _path;
    private readonly Action<string> _log;
    private readonly object _gate = new();
    private readonly JsonObject _values;
    private bool _dirty;

    public JsonFilePreferences(string path, Action<string> log)
    {
        _path = Path.GetFullPath(path);
        _log = log;
        _values = Load();
    }

    public string GetString(string key)
    {
        lock (_gate)
            return _values[key] is JsonValue v && v.TryGetValue<string>(out var text) ? text : "";
    }

    public int GetInt(string key)
    {
        lock (_gate)
            return _values[key] is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<int>(out var number) ? number : 0;
    }

    public void SetString(string key, string value) => Change(key, JsonValue.Create(value));

    public void SetInt(string key, int value) => Change(key, JsonValue.Create(value));

    public bool HasKey(string key)
    {
        lock (_gate)
            return _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            if (!_values.Remove(key))
                return;
            _dirty = true;
        }
        Save();
    }

    public void Save()
    {
        lock (_gate)
        {
            if (!_dirty)
                return;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
                AtomicFile.Write(_path, JsonSerializer.SerializeToUtf8Bytes(_values, Indented), AtomicFile.OwnerOnly);
                _dirty = false;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Kept dirty: the next change or Save tries again; the values stay right in memory meanwhile.
                _log($"preferences: cannot write {_path}: {ex.Message}");
            }
        }
    }

    public void Dispose() => Save();

    private void Change(string key, JsonNode value)
    {
        lock (_gate)
        {
            _values[key] = value;
            _dirty = true;
        }
        Save();
    }

    private JsonObject Load()
    {
        byte[] content;
        try
        {
            using var file = new FileStream(_path, FileMode.Open, FileAccess.Read, FileShare.Read);
            content = ReadUpTo(file, MaxFileBytes + 1);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            return [];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            KeepAside(ex.Message);
            return [];
        }
        if (content.Length > MaxFileBytes)
        {
            KeepAside($"it is over {MaxFileBytes} bytes");
            return [];
        }
        try
        {
            if (JsonNode.Parse(content) is JsonObject values)
            {
                // The object reads its members only when first asked; a duplicate name would throw then, mid-run.
                _ = values.Count;
                return values;
            }
            KeepAside("it does not hold a JSON object");
        }
        catch (Exception ex) when (ex is JsonException or ArgumentException or InvalidOperationException)
        {
            KeepAside(ex.Message);
        }
        return [];
    }

    /// <summary>Reads at most <paramref name="limit"/> bytes: a huge file costs no more than the cap to turn down.</summary>
    private static byte[] ReadUpTo(Stream file, int limit)
    {
        var buffer = new byte[limit];
        var length = 0;
        int read;
        while (length < limit && (read = file.Read(buffer, length, limit - length)) > 0)
            length += read;
        return buffer.AsSpan(0, length).ToArray();
    }

    private void KeepAside(string why)
    {
        var aside = $"{_path}.corrupt-{DateTime.UtcNow:yyyyMMdd'T'HHmmss.fff'Z'}";
        try
        {
            File.Move(_path, aside);
            _log($"preferences: {_path} unusable ({why}); kept as {aside}, starting from defaults");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log($"preferences: {_path} unusable ({why}) and cannot be moved aside ({ex.Message}); starting from defaults");
        }
    }
}
