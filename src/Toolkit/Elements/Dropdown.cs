using System.Collections.ObjectModel;

namespace Toolkit.Elements;

public sealed record DropdownOption(string Text, Sprite? Sprite = null);

/// <summary>The options of a drop-down; a change to them redraws it.</summary>
public sealed class DropdownOptions : Collection<DropdownOption>
{
    internal Action? Changed { get; set; }

    public void AddRange(IEnumerable<DropdownOption> options)
    {
        foreach (var option in options)
            Add(option);
    }

    protected override void InsertItem(int index, DropdownOption item)
    {
        base.InsertItem(index, item);
        Changed?.Invoke();
    }

    protected override void SetItem(int index, DropdownOption item)
    {
        base.SetItem(index, item);
        Changed?.Invoke();
    }

    protected override void RemoveItem(int index)
    {
        base.RemoveItem(index);
        Changed?.Invoke();
    }

    protected override void ClearItems()
    {
        base.ClearItems();
        Changed?.Invoke();
    }
}

/// <summary>A list of options of which one is chosen; opens a list below (or above) itself to choose.</summary>
public sealed class Dropdown : Component
{
    private int _value;
    private int _scrollIndex;
    private bool _interactable = true;
    private float _fontSize = 24;
    private Color _color = Color.Black;
    private float _itemHeight;
    private int _maxVisibleItems = 6;
    private bool _opensUpward;
    private bool _isOpen;

    public Dropdown() => Options.Changed = Invalidate;

    public DropdownOptions Options { get; } = new();

    public bool Interactable { get => _interactable; set => SetDrawn(ref _interactable, value); }
    public float FontSize { get => _fontSize; set => SetDrawn(ref _fontSize, value); }
    public Color Color { get => _color; set => SetDrawn(ref _color, value); }

    /// <summary>Height of one row of the open list; 0 uses the drop-down's own height.</summary>
    public float ItemHeight { get => _itemHeight; set => SetDrawn(ref _itemHeight, value); }

    public int MaxVisibleItems { get => _maxVisibleItems; set => SetDrawn(ref _maxVisibleItems, value); }

    /// <summary>Opens the list above the drop-down, for those near the bottom of the screen.</summary>
    public bool OpensUpward { get => _opensUpward; set => SetDrawn(ref _opensUpward, value); }

    public bool IsOpen { get => _isOpen; private set => SetDrawn(ref _isOpen, value); }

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
        set => SetDrawn(ref _scrollIndex, Math.Clamp(value, 0, Math.Max(0, Options.Count - VisibleCount)));
    }

    public int VisibleCount => Math.Min(Options.Count, Math.Max(1, MaxVisibleItems));

    public void SetValueWithoutNotify(int value) => SetDrawn(ref _value, Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1));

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
