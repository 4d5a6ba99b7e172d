namespace Client.Tests.Harness;

/// <summary>The platform calls the fakes saw, in order, so a test can check what the client did first.</summary>
public sealed class Journal
{
    public List<string> Entries { get; } = [];

    public void Add(string entry) => Entries.Add(entry);
}
