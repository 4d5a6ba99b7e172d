namespace Client.Platform;

/// <summary>A file found in a data folder: its name (no folder part) and its length in bytes.</summary>
public sealed record DataFile(string Name, long Length);
