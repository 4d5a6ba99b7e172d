namespace TestSupport;

/// <summary>A fresh folder under the system temp folder, removed with everything in it.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder(string prefix = "quiz-test-") => Path = Directory.CreateTempSubdirectory(prefix).FullName;

    public string Path { get; }

    public string this[string relative] => System.IO.Path.Combine(Path, relative);

    /// <summary>Writes a text file below the folder, making its folders.</summary>
    public string Write(string relative, string text)
    {
        var full = this[relative];
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return full;
    }

    /// <summary>Every file below the folder with its size, except those whose name contains <paramref name="except"/>.</summary>
    public IReadOnlyDictionary<string, long> Snapshot(string? except = null) =>
        Directory.EnumerateFiles(Path, "*", SearchOption.AllDirectories)
            .Where(f => except is null || !f.Contains(except, StringComparison.Ordinal))
            .ToDictionary(f => f, f => new FileInfo(f).Length);

    // A process under test may still hold a file open for a moment; a leftover temp folder fails no test.
    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
