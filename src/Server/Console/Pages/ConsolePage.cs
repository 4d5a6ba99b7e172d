using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Mvc.RazorPages;
using Server.Admin;
using Server.Programme;

namespace Server.Console.Pages;

/// <summary>What every console page shares: the parts it acts on, and the line that tells how the last change went.</summary>
public abstract class ConsolePage : PageModel
{
    protected ConsoleContext Parts => HttpContext.Features.Get<ConsoleContext>()!;

    /// <summary>How the change just asked for went; shown at the top of the page.</summary>
    public string? Done { get; protected set; }

    public string? Failed { get; protected set; }

    /// <summary>Gives a programme command to the director, wherever it runs, as the operator API does: its reply, and
    /// the fault the reply names (null when it was done).</summary>
    protected async Task<(ControlReply Reply, string? Fault)> CommandAsync(ProgrammeCommand command, JsonObject? body = null)
    {
        var reply = await Parts.Programme.Control.RunAsync(command, body);
        if (reply.Status == StatusCodes.Status200OK)
            return (reply, null);
        return (reply, reply.Body[OperatorJson.ErrorMember]?.GetValue<string>() ?? $"the director answered {reply.Status}");
    }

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
