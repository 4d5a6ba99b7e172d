namespace Client.Platform;

public interface IVibration
{
    /// <summary>One short vibration (on the desktop: a shake of the screen, and gamepad rumble when one is connected).</summary>
    void Vibrate();
}
