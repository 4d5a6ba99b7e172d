/*
 * Turns vibration, keep-awake and quit requests into calls on the window's hooks, each looked up
 * at the moment of the call, so a hook set after construction still takes effect.
 */
using Client.Platform;

namespace Client.Desktop.Platform;

/// <summary>The phone's device services as the desktop window provides them.</summary>
public sealed class WindowDeviceServices(WindowHooks window, Action<string> log) : IVibration, IKeepAwake, IAppLifetime
{
    public void Vibrate()
    {
        window.ShakeScreen?.Invoke();
        window.RumbleGamepads?.Invoke();
    }

    /// <summary>
    /// Inverted on purpose: staying awake means the screen saver is not enabled.
    /// </summary>
    public void SetKeepAwake(bool awake) => window.SetScreenSaverEnabled?.Invoke(!awake);

    public void Quit()
    {
        log("application: quit");
        if (window.CloseWindow is { } close)
            close();
        else
            Environment.Exit(0);
    }
}
