namespace Toolkit.Input;

public interface IClipboard
{
    string? GetText();
    void SetText(string text);
}

/// <summary>A clipboard private to the process, for headless runs and tests.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string? _text;

    public string? GetText() => _text;
    public void SetText(string text) => _text = text;
}
