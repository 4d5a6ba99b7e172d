using System.Text.Json.Nodes;
using Server.Accounts;
using Server.Programme.Director;
using Server.Programme.Wire;

namespace Server.Programme;

/// <summary>An operator's programme command, as the routes and the console give it.</summary>
public enum ProgrammeCommand { Schedule, Start, Next, Stop, SixResult }

/// <summary>A command's answer for the operator: its HTTP status and JSON body.</summary>
public sealed record ControlReply(int Status, JsonObject Body);

/// <summary>Gives the operator's commands to the director, wherever it runs.</summary>
public interface IProgrammeControl
{
    Task<ControlReply> RunAsync(ProgrammeCommand command, JsonObject? body);
}

/// <summary>How the programme is directed on this server: alone over its store, or as one node of a cluster. The one
/// place that decides who runs the phases, who the participants are, where inputs and commands go.</summary>
public interface IDirection : IAsyncDisposable
{
    IDirectorLease Lease { get; }

    /// <summary>The node that directs, as far as this one knows; null when none is known.</summary>
    string? Director { get; }

    IParticipants Participants(SessionRegistry sessions, TimeProvider time);

    /// <summary>Puts the director in place: <paramref name="execute"/> runs a command on it, <paramref name="directing"/>
    /// runs each time this server starts to direct, after the director has its run.</summary>
    (IProgrammeInputs Inputs, IProgrammeControl Control) Attach(ProgrammeDirector director,
        Func<ProgrammeCommand, JsonObject?, ControlReply> execute, Action directing);
}

/// <summary>The only server over its store: it always directs, and its director takes every input and command.</summary>
public sealed class SoleDirection : IDirection
{
    public IDirectorLease Lease => DirectorLeases.Always;

    public string? Director => null;

    public IParticipants Participants(SessionRegistry sessions, TimeProvider time) => new SessionParticipants(sessions, time);

    public (IProgrammeInputs Inputs, IProgrammeControl Control) Attach(ProgrammeDirector director,
        Func<ProgrammeCommand, JsonObject?, ControlReply> execute, Action directing)
    {
        director.Resume();
        directing();
        return (director, new Local(execute));
    }

    private sealed class Local(Func<ProgrammeCommand, JsonObject?, ControlReply> execute) : IProgrammeControl
    {
        public Task<ControlReply> RunAsync(ProgrammeCommand command, JsonObject? body) => Task.FromResult(execute(command, body));
    }

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}
