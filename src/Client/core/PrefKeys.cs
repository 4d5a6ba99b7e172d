namespace Client.Core;

/// <summary>Every key the client keeps in the preferences store (the password lives in the credential store).</summary>
public static class PrefKeys
{
    public const string username = "username";
    public const string country = "country";
    public const string SoundEffect = "SoundEffect";
    public const string Music = "Music";
    public const string vibration = "vibration";
    public const string time = "time";
    public const string rc = "rc";
    public const string oc = "oc";

    /// <summary>The name of the password in the credential store, and of the plain entry older versions left in the preferences.</summary>
    public const string password = "password";
}
