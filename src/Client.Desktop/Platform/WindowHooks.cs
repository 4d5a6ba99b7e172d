namespace Client.Desktop.Platform;

/// <summary>
/// What the platform services need from the window, filled in by whoever owns the window (it may be created after
/// the platform). A hook left unset does nothing, except <see cref="CloseWindow"/>, whose absence ends the process.
/// Called on the frame thread.
/// </summary>
public sealed class WindowHooks
{
    /// <summary>A short shake of the whole screen: the desktop's stand-in for the phone's vibration.</summary>
    public Action? ShakeScreen { get; set; }

    /// <summary>A short rumble of every connected gamepad.</summary>
    public Action? RumbleGamepads { get; set; }

    /// <summary>Allows (true) or blocks (false) the screen saver while the window is open.</summary>
    public Action<bool>? SetScreenSaverEnabled { get; set; }

    /// <summary>Closes the window, which ends the frame loop and the application.</summary>
    public Action? CloseWindow { get; set; }

    /// <summary>The window's frame as drawn now, at its size in pixels; null while there is no window.</summary>
    public Func<Toolkit.RgbaImage?>? CaptureFrame { get; set; }

    /// <summary>Shows the short message about a screenshot over whatever screen is showing.</summary>
    public Action<Share.ShareNotice>? ShowShareNotice { get; set; }
}
