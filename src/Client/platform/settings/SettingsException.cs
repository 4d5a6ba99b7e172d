namespace Client.Platform;

/// <summary>A setting that cannot be used; the message names the setting, where it came from and the bad value.</summary>
public sealed class SettingsException(string message) : Exception(message);
