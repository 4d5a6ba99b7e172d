namespace Toolkit.Elements;

/// <summary>A check box. Its tick is a child object, shown while the box is on.</summary>
public sealed class Toggle : Component
{
    private bool _isOn;
    private bool _interactable = true;

    public bool Interactable { get => _interactable; set => SetDrawn(ref _interactable, value); }

    /// <summary>Path of the tick object relative to this one; null when the toggle draws no tick.</summary>
    public string? CheckmarkPath { get; set; }

    public event Action<bool>? Changed;

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            SetIsOnWithoutNotify(value);
            Changed?.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        SetDrawn(ref _isOn, value);
        ShowCheckmark();
    }

    /// <summary>What a press does: flip the box, when it reacts at all.</summary>
    public bool Press()
    {
        if (!Interactable || !Enabled) return false;
        IsOn = !IsOn;
        return true;
    }

    protected internal override void OnSceneBuilt() => ShowCheckmark();

    private void ShowCheckmark()
    {
        if (CheckmarkPath is null || !IsAttached) return;
        Owner.Find(CheckmarkPath)?.SetActive(_isOn);
    }
}
