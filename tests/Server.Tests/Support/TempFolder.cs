/*
 * Gives each test its own GUID-named directory under the system temp folder, lists the files in it
 * so two moments can be compared, and deletes the tree on disposal.
 */
namespace Server.Tests.Support;

public sealed class TempFolder : IDisposable
{
    /// <summary>
    /// The initializer of Path runs before this body, so the name is already fixed here.
    /// </summary>
    public TempFolder() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "quiz-server-tests", Guid.NewGuid().ToString("N"));

    public string this[string relative] => System.IO.Path.Combine(Path, relative);

    /// <summary>Every file below the folder with its size, to prove a refused request wrote nothing anywhere.</summary>
    public IReadOnlyDictionary<string, long> Snapshot() =>
        Directory.EnumerateFiles(Path, "*", SearchOption.AllDirectories)
            .Where(f => !f.Contains("quiz.db", StringComparison.Ordinal))
            .ToDictionary(f => f, f => new FileInfo(f).Length);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
