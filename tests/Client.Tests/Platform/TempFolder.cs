using System.Runtime.Versioning;
namespace Client.Tests.Platform;

/// <summary>A fresh folder under the system temp folder, removed with everything in it.</summary>
[SupportedOSPlatform("linux")]
public sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("quiz-platform-").FullName;

    public string this[string relative] => System.IO.Path.Combine(Path, relative);

    public void Dispose() => Directory.Delete(Path, recursive: true);
}
