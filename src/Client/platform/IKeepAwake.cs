namespace Client.Platform;

public interface IKeepAwake
{
    /// <summary>True keeps the screen from dimming or locking while the client runs; false gives that back to the system.</summary>
    void SetKeepAwake(bool awake);
}
