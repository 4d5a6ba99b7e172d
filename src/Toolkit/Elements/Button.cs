namespace Toolkit.Elements;

/// <summary>Something to press. A press raises <see cref="Pressed"/> and runs the stored <see cref="Action"/>.</summary>
public sealed class Button : Component
{
    private bool _interactable = true;

    /// <summary>A button that does not react is drawn dimmed.</summary>
    public bool Interactable { get => _interactable; set => SetDrawn(ref _interactable, value); }

    public ButtonCall? Action { get; set; }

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
