namespace Client.Platform;

public interface IVersionInfo
{
    /// <summary>The application's version text, digits and dots only (e.g. "1.0.0").</summary>
    string Version { get; }
}
