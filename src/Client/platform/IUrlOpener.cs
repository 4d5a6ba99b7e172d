namespace Client.Platform;

public interface IUrlOpener
{
    /// <summary>Opens an http or https address in the default browser. False when the address is refused or nothing could open it.</summary>
    bool Open(string url);
}
