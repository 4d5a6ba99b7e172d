namespace Client.Platform;

public interface IAppLifetime
{
    /// <summary>Ends the application (on the desktop: closes the window, which ends the frame loop).</summary>
    void Quit();
}
