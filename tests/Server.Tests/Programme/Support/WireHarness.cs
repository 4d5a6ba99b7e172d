using System.Collections.Concurrent;
using System.Net;
using System.Text.Json.Nodes;
using Protocol;
using Server.Accounts;
using Server.Events;
using Server.Mail;
using Server.Programme;
using Server.Programme.Director;
using Server.Programme.Questions;
using Server.Programme.Storage;
using Server.Programme.Wire;
using Server.Seed;
using Server.Tests.Support;
using Server.Hosting;

namespace Server.Tests.Programme.Support;

/// <summary>A connection as the programme's handlers see it; what reaches it is kept, from any thread.</summary>
public sealed class WirePeer(string id, string user) : IPeer
{
    private readonly ConcurrentQueue<(string Event, JsonNode? Payload)> _got = new();

    public string Id { get; } = id;
    public string User { get; } = user;
    public IPAddress RemoteAddress { get; } = IPAddress.Loopback;

    public bool Emit(string eventName, JsonNode? payload = null)
    {
        // Cloned because one payload object is handed to several peers and may change after it was
        // sent.
        _got.Enqueue((eventName, payload?.DeepClone()));
        return true;
    }

    /// <summary>
    /// Makes a new snapshot at each call, so two reads in a row can differ if the writer thread
    /// emits between them.
    /// </summary>
    public IReadOnlyList<(string Event, JsonNode? Payload)> Got => [.. _got];

    public int Count(string eventName) => _got.Count(g => g.Event == eventName);
}

/// <summary>The programme's events over a real SQLite file (accounts, bank, answers), driven without sockets; the
/// director's clock is simulated, its store commits on its own writer thread as in the server.</summary>
public sealed class WireHarness : IAudience, IEventRoutes, IDisposable
{
    public const string Password = "s3cret-pass";
    private readonly Dictionary<string, Func<IPeer, JsonNode?, ValueTask>> _routes = new();
    /// <summary>
    /// Keyed by connection id. It is concurrent because the store's thread can send while a test
    /// adds or removes a peer.
    /// </summary>
    private readonly ConcurrentDictionary<string, WirePeer> _peers = new();
    private int _next;

    public WireHarness()
    {
        var db = new Database(Folder["quiz.db"], Database.DefaultBusyTimeout);
        var accounts = new SqliteAccountStore(db);
        Accounts = new AccountService(accounts, new OutboxMailSender(Folder["outbox"], _ => { }),
            Clock, AccountHarness.Fast, AccountHarness.Verified(accounts, Folder.Path, AccountHarness.Fast));
        Bank = new SqliteQuestionBank(db);
        QuestionSeed.Run(Bank, _ => { });
        Store = new SqliteProgrammeStore(db, accounts, Log.Enqueue);
        Director = new ProgrammeDirector(Bank, Store, new ProgrammeSource(Folder.Path, ProgrammeFile.Team, Log.Enqueue), this,
            new SessionParticipants(Sessions, Clock), Clock, Log.Enqueue);
        new ProgrammeEvents(Director, Director, Store, Sessions, Accounts, Clock, Log.Enqueue).MapTo(this);
        ProgrammePart.Follow(Sessions, Director, Director, Log.Enqueue);
    }

    public TempFolder Folder { get; } = new();
    public SimClock Clock { get; } = new(Simulation.Epoch);
    public SessionRegistry Sessions { get; } = new();
    public AccountService Accounts { get; }
    public QuestionBank Bank { get; }
    public ProgrammeStore Store { get; }
    public ProgrammeDirector Director { get; }
    public ConcurrentQueue<string> Log { get; } = new();

    public WirePeer Viewer(string user, double score = 0) => LogIn(user, Role.Viewer, score);

    public WirePeer Contestant(int number) => LogIn(number.ToString(), Role.Contestant, 0);

    /// <summary>The same user back on a new connection after a network loss, logged in again; the old one is gone.</summary>
    public WirePeer Reconnect(WirePeer old)
    {
        // Ending the session and removing the peer cuts the old connection off from later sends.
        // The login uses the harness password, so this does not suit a user whose password a test
        // has changed.
        Sessions.End(old.Id);
        _peers.TryRemove(old.Id, out _);
        var account = Accounts.CheckAsync(old.User, Password, IPAddress.Loopback).Result.Account!;
        var peer = Add(new WirePeer("peer" + Interlocked.Increment(ref _next), old.User));
        Sessions.Start(peer.Id, account, Clock.Now, Password);
        return peer;
    }

    /// <summary>A connection that is not logged in.</summary>
    public WirePeer Anonymous() => Add(new WirePeer("anon" + Interlocked.Increment(ref _next), ""));

    /// <summary>
    /// Blocks until the handler is done, so refusals and direct replies can be checked at once; an
    /// answer may still be waiting for the store's thread. An event with no handler throws
    /// KeyNotFoundException.
    /// </summary>
    public void Send(WirePeer peer, string eventName, JsonNode? payload) => _routes[eventName](peer, payload).AsTask().Wait();

    /// <summary>
    /// The answer and score are typed as object so that tests can send the wrong kind of value,
    /// such as "two" for an answer.
    /// </summary>
    public static JsonObject ViewerAnswer(string user, object a, object score, string pass = Password) =>
        new() { [Members.user] = user, [Members.pass] = pass, [Members.a] = JsonValue.Create(a), [Members.score] = JsonValue.Create(score) };

    public static JsonObject ContestantAnswer(string user, object a, string pass = Password) => new()
    {
        [Members.user] = user,
        [Members.pass] = pass,
        [Members.a] = JsonValue.Create(a),
        [Members.t] = "12.34",
        [Members.rc] = 0,
        [Members.oc] = 0,
    };

    /// <summary>Schedules a team-format programme and runs it to its first question's answer window.</summary>
    public CurrentQuestion OnFirstQuestion()
    {
        // The plan starts at the present simulated time with two questions per match, so a test
        // can reach a second question in the same match.
        Assert.Null(Director.Schedule(new ProgrammePlan(ProgrammeFile.Team, Clock.Now, 2)));
        RunUntil(() => Director.View().Phase == Phase.Question);
        var q = Director.View().Current!;
        // Moves the clock to one second past the earliest opening without a tick, so the director
        // is still on this question. An answer sent now is stored with 19 seconds left.
        Clock.Now = q.Shown!.Value + ProgrammeTimings.Default.WindowOpensEarliest + TimeSpan.FromSeconds(1);
        return q;
    }

    public void RunUntil(Func<bool> done)
    {
        for (var i = 0; i < 1000 && !done(); i++)
        {
            // Jumps forward to the next due time and does not move the clock back. After 1000
            // ticks the final assertion fails the test instead of letting it hang.
            if (Director.Due is { } due && due > Clock.Now)
                Clock.Now = due;
            Director.Tick();
        }
        Assert.True(done());
    }

    /// <summary>Waits for the store's writer to acknowledge; the acknowledgement comes from its own thread.</summary>
    public static void Eventually(Func<bool> condition)
    {
        // Uses real time, because the writer thread does not follow the simulated clock. The
        // condition is checked once more at the end, so a timeout fails the test.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!condition() && DateTime.UtcNow < until)
            Thread.Sleep(5);
        Assert.True(condition());
    }

    /// <summary>
    /// Add throws on a second handler for the same event, so a double registration shows up in the
    /// constructor.
    /// </summary>
    public void On(string eventName, Func<IPeer, JsonNode?, ValueTask> handler) => _routes.Add(eventName, handler);

    public int Send(Audience to, string eventName, JsonNode? payload = null)
    {
        var reached = _peers.Values.Where(p => Reaches(to, p)).ToArray();
        foreach (var peer in reached)
            peer.Emit(eventName, payload);
        return reached.Length;
    }

    private bool Reaches(Audience to, WirePeer peer)
    {
        var session = Sessions.Of(peer.Id);
        return to switch
        {
            Audience.EveryoneAudience => true,
            Audience.LoggedInAudience => session is not null,
            Audience.ViewersAudience => session?.Role == Role.Viewer,
            Audience.ContestantsAudience => session?.Role == Role.Contestant,
            Audience.TeamAudience t => session is { Role: Role.Contestant } && TeamFormat.TeamOfUserName(session.User) == t.Number,
            Audience.UserAudience u => session?.User == u.Name,
            Audience.ConnectionAudience one => peer.Id == one.Id,
            _ => false,
        };
    }

    private WirePeer LogIn(string user, Role role, double score)
    {
        // This creates a new account, so use Reconnect to bring the same user back. String hash
        // codes change from process to process, so no test can rely on the value built from one
        // here.
        Accounts.Create(new NewAccount(user, role, Password, "اسم " + user, 3, role == Role.Viewer ? "05" + user.GetHashCode() : null,
            user + "@example.com", true, score, "p" + user));
        var account = Accounts.CheckAsync(user, Password, IPAddress.Loopback).Result.Account!;
        var peer = Add(new WirePeer("peer" + Interlocked.Increment(ref _next), user));
        // The session is given the password as well, which lets Sessions.Holds compare the
        // credentials sent with later events.
        Sessions.Start(peer.Id, account, Clock.Now, Password);
        return peer;
    }

    private WirePeer Add(WirePeer peer)
    {
        _peers[peer.Id] = peer;
        return peer;
    }

    public void Dispose()
    {
        // The store and the accounts are closed before the folder that holds their database file
        // is deleted.
        Store.Dispose();
        Accounts.Dispose();
        Folder.Dispose();
    }
}
