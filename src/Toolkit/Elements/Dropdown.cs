namespace Toolkit.Elements;

public sealed record DropdownOption(string Text, Sprite? Sprite = null);

/// <summary>A list of options of which one is chosen; opens a list below (or above) itself to choose.</summary>
public sealed class Dropdown : Component
{
    private int _value;
    private int _scrollIndex;

    public List<DropdownOption> Options { get; } = new();

    public bool Interactable { get; set; } = true;
    public float FontSize { get; set; } = 24;
    public Color Color { get; set; } = Color.Black;

    /// <summary>Height of one row of the open list; 0 uses the drop-down's own height.</summary>
    public float ItemHeight { get; set; }

    public int MaxVisibleItems { get; set; } = 6;

    /// <summary>Opens the list above the drop-down, for those near the bottom of the screen.</summary>
    public bool OpensUpward { get; set; }

    public bool IsOpen { get; private set; }

    public event Action<int>? Changed;

    /// <summary>Index of the chosen option (0 = first); -1 only while there are no options.</summary>
    public int Value
    {
        get => Options.Count == 0 ? -1 : Math.Clamp(_value, 0, Options.Count - 1);
        set
        {
            var old = Value;
            SetValueWithoutNotify(value);
            if (Value != old) Changed?.Invoke(Value);
        }
    }

    public string? CaptionText => Value >= 0 ? Options[Value].Text : null;

    /// <summary>First option shown at the top of the open list.</summary>
    public int ScrollIndex
    {
        get => _scrollIndex;
        set => _scrollIndex = Math.Clamp(value, 0, Math.Max(0, Options.Count - VisibleCount));
    }

    public int VisibleCount => Math.Min(Options.Count, Math.Max(1, MaxVisibleItems));

    public void SetValueWithoutNotify(int value) => _value = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);

    public bool Open()
    {
        if (!Interactable || !Enabled || Options.Count == 0) return false;
        IsOpen = true;
        // Show the chosen option without the user having to scroll to it.
        ScrollIndex = Value - VisibleCount / 2;
        return true;
    }

    public void Close() => IsOpen = false;

    /// <summary>The user chose option <paramref name="index"/> in the open list.</summary>
    public void Choose(int index)
    {
        Close();
        if (index >= 0 && index < Options.Count) Value = index;
    }

    protected internal override void OnDeactivated() => Close();
}
