namespace Server.Hosting;

/// <summary>The server cannot start as configured, for a reason its one message line gives (a port in use, too few
/// open files, a data folder another server holds, a database it cannot reach); <see cref="ExitCode"/> is what the process exits with.</summary>
public sealed class HostStartException(string message, int exitCode = HostStartException.CannotStart) : Exception(message)
{
    public const int CannotStart = 3;
    public const int FolderInUse = 4;
    public const int StoreUnreachable = 5;

    public int ExitCode { get; } = exitCode;
}
