namespace Server.Hosting;

/// <summary>The server cannot start as configured, for a reason its one message line gives (a port in use, too few
/// open files).</summary>
public sealed class HostStartException(string message) : Exception(message);
