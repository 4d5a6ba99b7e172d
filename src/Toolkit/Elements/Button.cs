namespace Toolkit.Elements;

/// <summary>Something to press. A press raises <see cref="Pressed"/> and runs the stored <see cref="Action"/>.</summary>
public sealed class Button : Component
{
    private bool _interactable = true;

    /// <summary>A button that does not react is drawn dimmed.</summary>
    public bool Interactable { get => _interactable; set => SetDrawn(ref _interactable, value); }

    public ButtonCall? Action { get; set; }

    /// <summary>A key that presses the button while it is within the user's reach and no text field has focus.</summary>
    public Input.Key? Shortcut { get; set; }

    /// <summary>Whether a button that does not react is drawn dimmed; a button that shows a result in its colours keeps them.</summary>
    public bool DimWhenLocked { get; set; } = true;

    public event Action? Pressed;

    /// <summary>Presses the button if it reacts; returns whether it did.</summary>
    public bool Press()
    {
        if (!Interactable || !Enabled || !IsAttached || Owner.IsDestroyed || !Owner.ActiveInHierarchy) return false;
        // Taken before the listeners run: one of them may load another scene and take this button with it.
        var manager = Manager;
        Pressed?.Invoke();
        Action?.Invoke(Owner, manager);
        return true;
    }
}
