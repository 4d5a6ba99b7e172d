using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Nodes;
using Server.Accounts;
using Server.Hosting;
using Server.Programme;
using Server.Programme.Director;

namespace Server.Cluster;

/// <summary>The programme on a node of a cluster. The node that holds the lease directs: it runs the phases, saves the
/// run and publishes it on the bus at every phase; the others mirror it. Answers are taken, committed and
/// acknowledged by the node that holds the client. Every <see cref="ReportEvery"/> each node sends the director, on
/// the director's own channel, the answers it committed since and the contestants with the question on screen there,
/// and tells every node its presence (<see cref="NodeReport"/>). A category press goes to the director at once; an
/// operator's command given on any node is asked of the director, which answers it. Nothing here waits on Redis.</summary>
public sealed class ClusterDirection : IDirection
{
    /// <summary>How long an operator waits for the director's answer before he is told none came.</summary>
    public static readonly TimeSpan CommandPatience = TimeSpan.FromSeconds(3);

    /// <summary>How often a node reports to the director.</summary>
    public static readonly TimeSpan ReportEvery = TimeSpan.FromMilliseconds(100);

    private static readonly JsonSerializerOptions Json = new() { WriteIndented = false };

    private readonly ClusterBus _bus;
    private readonly DirectorLease _lease;
    private readonly Action<string> _log;
    private readonly ConcurrentDictionary<string, TaskCompletionSource<ControlReply>> _asked = new();
    private readonly ConcurrentQueue<StoredAnswer> _taken = new();
    private readonly ConcurrentQueue<string> _present = new();
    private readonly CancellationTokenSource _stop = new();
    private Task _reporting = Task.CompletedTask;
    private ClusterPresence? _presence;
    private SessionRegistry? _sessions;
    private volatile string? _director;

    public ClusterDirection(ClusterBus bus, DirectorLease lease, Action<string> log)
    {
        _bus = bus;
        _lease = lease;
        _log = log;
    }

    public IDirectorLease Lease => _lease;

    public string? Director => _lease.Held ? _bus.Node : _director;

    public IParticipants Participants(SessionRegistry sessions, TimeProvider time)
    {
        _sessions = sessions;
        return _presence ??= new ClusterPresence(sessions, time, () => _bus.Down);
    }

    public (IProgrammeInputs Inputs, IProgrammeControl Control) Attach(ProgrammeDirector director,
        Func<ProgrammeCommand, JsonObject?, ControlReply> execute, Action directing)
    {
        director.Saved += run => _bus.Publish(BusKind.Run, JsonSerializer.SerializeToUtf8Bytes(run, Json));
        // The director's own answers are in its hands already, and in the store for whoever takes over. A contestant's
        // goes at once, on the heels of its acknowledgement: the reveal's tally must have it even if this node dies now.
        director.Taken += answer =>
        {
            if (_lease.Held)
                return;
            if (answer.Contestant && _director is { } to && to != _bus.Node)
                _bus.PublishTo(to, BusKind.Answers, JsonSerializer.SerializeToUtf8Bytes(new TakenThere([answer], []), Json));
            else
                _taken.Enqueue(answer);
        };
        _bus.On(BusKind.Run, (from, body) =>
        {
            if (from == _bus.Node)
                return;
            if (JsonSerializer.Deserialize<ProgrammeRun>(body.Span, Json) is { } run)
                director.Follow(run);
            DirectedBy(director, from);
        });
        _bus.On(BusKind.Directing, (from, _) =>
        {
            if (from != _bus.Node)
                DirectedBy(director, from);
        });
        _bus.On(BusKind.Input, (from, body) =>
        {
            if (from != _bus.Node && _lease.Held && JsonSerializer.Deserialize<Input>(body.Span, Json) is { } input)
                director.Choose(input.User, input.Contestant, input.Category);
        });
        _bus.On(BusKind.Report, (from, body) =>
        {
            if (from == _bus.Node || JsonSerializer.Deserialize<NodeReport>(body.Span, Json) is not { } report)
                return;
            _presence?.Heard(from, report);
            // Its viewers may all be in now.
            if (_lease.Held)
                director.Answered();
        });
        _bus.On(BusKind.Answers, (_, body) =>
        {
            if (!_lease.Held || JsonSerializer.Deserialize<TakenThere>(body.Span, Json) is not { } taken)
                return;
            foreach (var user in taken.Present)
                director.Present(user);
            director.Answered(taken.Answers);
        });
        _bus.On(BusKind.Command, (from, body) =>
        {
            if (!_lease.Held || JsonSerializer.Deserialize<Command>(body.Span, Json) is not { } command)
                return;
            var reply = Execute(execute, command.What, command.Body);
            _bus.Publish(BusKind.Reply, JsonSerializer.SerializeToUtf8Bytes(new Reply(command.Id, from, reply.Status, reply.Body), Json));
        });
        _bus.On(BusKind.Reply, (_, body) =>
        {
            if (JsonSerializer.Deserialize<Reply>(body.Span, Json) is { } reply && reply.To == _bus.Node && _asked.TryRemove(reply.Id, out var waiting))
                waiting.TrySetResult(new ControlReply(reply.Status, reply.Body ?? []));
        });
        _bus.Lost += director.BusLost;
        _bus.Resumed += () =>
        {
            _presence?.BusBack();
            director.CatchUp(_sessions?.All.Select(s => s.ConnectionId).ToList() ?? []);
        };
        _lease.Gained += () =>
        {
            _director = _bus.Node;
            // The others' presence is heard afresh; their answers come again once they hear who directs.
            _presence?.BusBack();
            director.TakeOver();
            _bus.Publish(BusKind.Directing, ReadOnlySpan<byte>.Empty);
            directing();
        };
        director.FollowSaved();
        _lease.Start();
        _reporting = Task.Run(() => ReportAsync(director));
        return (new Inputs(this, director), new Control(this, execute));
    }

    private static ControlReply Execute(Func<ProgrammeCommand, JsonObject?, ControlReply> execute, ProgrammeCommand what, JsonObject? body)
    {
        try
        {
            return execute(what, body);
        }
        catch (Exception e)
        {
            return ProgrammeEndpoints.Fault(500, $"the command failed on the director: {e.Message}");
        }
    }

    /// <summary>The run or word from a node shows it directs. When that is news, the answers this node took to the
    /// question on air go to it again: those sent meanwhile went to the node before it.</summary>
    private void DirectedBy(ProgrammeDirector director, string node)
    {
        if (_director == node)
            return;
        _director = node;
        director.TellAgain();
    }

    private async Task ReportAsync(ProgrammeDirector director)
    {
        using var timer = new PeriodicTimer(ReportEvery);
        try
        {
            while (await timer.WaitForNextTickAsync(_stop.Token))
                Report(director);
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>This node's answers and presses for the director, then its presence for every node: what the
    /// presence says is outstanding is read first, so every answer that lowered it has reached the director by then.</summary>
    private void Report(ProgrammeDirector director)
    {
        try
        {
            var (question, outstanding) = director.Awaiting();
            if (_director is { } to && to != _bus.Node && (!_taken.IsEmpty || !_present.IsEmpty))
            {
                var taken = new TakenThere([], []);
                while (_taken.TryDequeue(out var answer))
                    taken.Answers.Add(answer);
                while (_present.TryDequeue(out var user))
                    taken.Present.Add(user);
                _bus.PublishTo(to, BusKind.Answers, JsonSerializer.SerializeToUtf8Bytes(taken, Json));
            }
            var report = new NodeReport(question, outstanding, _presence?.ContestantsHere() ?? []);
            _bus.Publish(BusKind.Report, JsonSerializer.SerializeToUtf8Bytes(report, Json));
        }
        catch (Exception e)
        {
            _log($"cluster: the report to the director failed: {e.Message}");
        }
    }

    /// <summary>A node's answers committed since it last sent them, and its contestants with the question on screen.</summary>
    private sealed record TakenThere(List<StoredAnswer> Answers, List<string> Present);

    /// <summary>A category press for the director.</summary>
    private sealed record Input(string User, bool Contestant, int Category);

    private sealed record Command(string Id, ProgrammeCommand What, JsonObject? Body);

    private sealed record Reply(string Id, string To, int Status, JsonObject? Body);

    /// <summary>Presses and presence: the director's own node takes them at once, the others send them on. A login that
    /// ends counts where it was held: each node awaits its own viewers.</summary>
    private sealed class Inputs(ClusterDirection cluster, ProgrammeDirector director) : IProgrammeInputs
    {
        public bool Choose(string user, bool contestant, int category)
        {
            if (cluster._lease.Held)
                return director.Choose(user, contestant, category);
            cluster._bus.Publish(BusKind.Input, JsonSerializer.SerializeToUtf8Bytes(new Input(user, contestant, category), Json));
            return true;
        }

        public void Present(string user)
        {
            // The mirror keeps the presence too, for the operator's status on this node.
            director.Present(user);
            if (!cluster._lease.Held)
                cluster._present.Enqueue(user);
        }

        public void Leave(string connection, string user) => director.Leave(connection, user);
    }

    private sealed class Control(ClusterDirection cluster, Func<ProgrammeCommand, JsonObject?, ControlReply> execute) : IProgrammeControl
    {
        public async Task<ControlReply> RunAsync(ProgrammeCommand command, JsonObject? body)
        {
            if (cluster._lease.Held)
                return Execute(execute, command, body);
            var id = Guid.NewGuid().ToString("N");
            var waiting = new TaskCompletionSource<ControlReply>(TaskCreationOptions.RunContinuationsAsynchronously);
            cluster._asked[id] = waiting;
            try
            {
                cluster._bus.Publish(BusKind.Command, JsonSerializer.SerializeToUtf8Bytes(new Command(id, command, body), Json));
                return await waiting.Task.WaitAsync(CommandPatience);
            }
            catch (TimeoutException)
            {
                return ProgrammeEndpoints.Fault(503, $"no director answered within {CommandPatience.TotalSeconds:0} s; the command was not carried out " +
                    "unless the programme's status shows it");
            }
            finally
            {
                cluster._asked.TryRemove(id, out _);
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        await _reporting;
        _stop.Dispose();
        await _lease.DisposeAsync();
        _bus.Dispose();
    }
}
