using Microsoft.AspNetCore.Mvc.RazorPages;

namespace Server.Console.Pages;

/// <summary>What every console page shares: the parts it acts on, and the line that tells how the last change went.</summary>
public abstract class ConsolePage : PageModel
{
    protected ConsoleContext Parts => HttpContext.Features.Get<ConsoleContext>()!;

    /// <summary>How the change just asked for went; shown at the top of the page.</summary>
    public string? Done { get; protected set; }

    public string? Failed { get; protected set; }

    /// <summary>Writes the change to the audit log and to the page's result line.</summary>
    protected void Report(string what, string? fault, string? done = null)
    {
        Parts.Audited(what, fault);
        if (fault is null)
            Done = done ?? what + ": done";
        else
            Failed = $"{what}: {fault}";
    }
}
