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
/// acknowledged by the node that holds the client, which then tells every node; presses, presence and logins that
/// end go to the director; an operator's command given on any node is asked of the director, which answers it.</summary>
public sealed class ClusterDirection : IDirection
{
    /// <summary>How long an operator waits for the director's answer before he is told none came.</summary>
    public static readonly TimeSpan CommandPatience = TimeSpan.FromSeconds(3);

    private static readonly JsonSerializerOptions Json = new() { WriteIndented = false };

    private readonly ClusterBus _bus;
    private readonly DirectorLease _lease;
    private readonly RedisConnection _redis;
    private readonly Action<string> _log;
    private readonly ConcurrentDictionary<string, TaskCompletionSource<ControlReply>> _asked = new();
    private ClusterPresence? _presence;
    private SessionRegistry? _sessions;
    private volatile string? _director;

    public ClusterDirection(ClusterBus bus, DirectorLease lease, RedisConnection redis, Action<string> log)
    {
        _bus = bus;
        _lease = lease;
        _redis = redis;
        _log = log;
    }

    public IDirectorLease Lease => _lease;

    public string? Director => _lease.Held ? _bus.Node : _director;

    public IParticipants Participants(SessionRegistry sessions, TimeProvider time)
    {
        _sessions = sessions;
        return _presence ??= new ClusterPresence(_redis, sessions, time, _bus.Node, _log);
    }

    public (IProgrammeInputs Inputs, IProgrammeControl Control) Attach(ProgrammeDirector director,
        Func<ProgrammeCommand, JsonObject?, ControlReply> execute, Action directing)
    {
        director.Saved += run => _bus.Publish(BusKind.Run, JsonSerializer.SerializeToUtf8Bytes(run, Json));
        director.Taken += answer => Tell(new Input { Answer = answer });
        _bus.On(BusKind.Run, (from, body) =>
        {
            if (from == _bus.Node)
                return;
            _director = from;
            if (JsonSerializer.Deserialize<ProgrammeRun>(body.Span, Json) is { } run)
                director.Follow(run);
        });
        _bus.On(BusKind.Input, (from, body) =>
        {
            if (from != _bus.Node && JsonSerializer.Deserialize<Input>(body.Span, Json) is { } input)
                Apply(director, input);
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
        // Runs on the bus's thread: what arrives after it reaches the clients after the phase it sends them.
        _bus.Resumed += () => director.CatchUp(_sessions?.All.Select(s => s.ConnectionId).ToList() ?? []);
        _lease.Gained += () =>
        {
            _director = _bus.Node;
            director.TakeOver();
            directing();
        };
        director.FollowSaved();
        _lease.Start();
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

    private void Apply(ProgrammeDirector director, Input input)
    {
        if (input.Answer is { } answer)
        {
            director.Answered(answer);
            return;
        }
        if (!_lease.Held || input.User is not { } user)
            return;
        if (input.Category is { } category)
            director.Choose(user, input.Contestant, category);
        else if (input.Left)
            director.Leave("", user);
        else
            director.Present(user);
    }

    private void Tell(Input input) => _bus.Publish(BusKind.Input, JsonSerializer.SerializeToUtf8Bytes(input, Json));

    /// <summary>One message for the director; exactly one of its parts is set.</summary>
    private sealed class Input
    {
        public StoredAnswer? Answer { get; init; }
        public string? User { get; init; }
        public bool Contestant { get; init; }
        public int? Category { get; init; }
        public bool Left { get; init; }
    }

    private sealed record Command(string Id, ProgrammeCommand What, JsonObject? Body);

    private sealed record Reply(string Id, string To, int Status, JsonObject? Body);

    /// <summary>Presses, presence and ended logins: the director's own node takes them at once, the others send them on.</summary>
    private sealed class Inputs(ClusterDirection cluster, ProgrammeDirector director) : IProgrammeInputs
    {
        public bool Choose(string user, bool contestant, int category)
        {
            if (cluster._lease.Held)
                return director.Choose(user, contestant, category);
            cluster.Tell(new Input { User = user, Contestant = contestant, Category = category });
            return true;
        }

        public void Present(string user)
        {
            // The mirror keeps the presence too, for the operator's status on this node.
            director.Present(user);
            if (!cluster._lease.Held)
                cluster.Tell(new Input { User = user });
        }

        public void Leave(string connection, string user)
        {
            director.Leave(connection, user);
            if (!cluster._lease.Held)
                cluster.Tell(new Input { User = user, Left = true });
        }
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
        await _lease.DisposeAsync();
        _bus.Dispose();
        if (_presence is not null)
            await _presence.DisposeAsync();
    }
}
