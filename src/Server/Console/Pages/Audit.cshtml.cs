using Server.Admin;

namespace Server.Console.Pages;

/// <summary>The last changes made from the console or the API, newest first.</summary>
public sealed class AuditModel : ConsolePage
{
    public const int Shown = 100;

    public IReadOnlyList<AuditEntry> Entries { get; private set; } = [];

    public void OnGet() => Entries = Parts.Audit.Last(Shown);
}
