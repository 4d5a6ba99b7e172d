using System.Text.Json.Nodes;
using Server.Accounts;
using Server.Events;
using Server.Mail;
using Server.Pictures;
using Server.Programme;
using Server.Hosting;

namespace Server.Tests.Support;

/// <summary>The account events over a real SQLite file and outbox, driven without sockets.</summary>
public sealed class AccountHarness : IEventRoutes, IDisposable
{
    public const string Password = "s3cret-pass";
    private readonly Dictionary<string, Func<IPeer, JsonNode?, ValueTask>> _routes = new();
    /// <summary>
    /// True only when the harness made the folder itself. A folder passed in is left to the caller,
    /// so a second harness can open the same data.
    /// </summary>
    private readonly bool _ownsFolder;

    public AccountHarness(TempFolder? folder = null, string format = ProgrammeFile.Team, AccountOptions? options = null, IMailSender? mail = null)
    {
        _ownsFolder = folder is null;
        Folder = folder ?? new TempFolder();
        options ??= Fast;
        Store = new SqliteAccountStore(new Database(Folder["quiz.db"], options.BusyTimeout));
        Outbox = Folder["outbox"];
        Service = new AccountService(Store, mail ?? new OutboxMailSender(Outbox, Log.Add), Time, options, Verified(Store, Folder.Path, options));
        Grants = new UploadGrants(Time, TimeSpan.FromMinutes(10));
        Pictures = new PictureFolder(Folder["pictures"]);
        Events = new AccountEvents(Service, Sessions, new ProgrammeSource(Folder.Path, format, Log.Add), Time, Log.Add);
        Events.MapTo(this);
        new PictureEvents(Events, Sessions, new ViewerPictures(Store, new SqliteFormerPictureNames(Store.Database), Pictures, Grants)).MapTo(this);
    }

    /// <summary>
    /// A 300 ms slowdown and a one-second database wait keep the tests that run into them short.
    /// </summary>
    public static AccountOptions Fast { get; } = new()
    {
        Iterations = 1000,
        SlowdownDelay = TimeSpan.FromMilliseconds(300),
        BusyTimeout = TimeSpan.FromSeconds(1),
    };

    /// <summary>The verified credentials beside the accounts, under the key in <paramref name="keyFolder"/>.</summary>
    public static CredentialCache Verified(IAccountStore store, string keyFolder, AccountOptions options) =>
        new(store.CredentialProofs, CredentialKey.LoadOrCreate(keyFolder), options.VerifiedCredentialLifetime);

    public TempFolder Folder { get; }
    public ManualTime Time { get; } = new();
    public SqliteAccountStore Store { get; }
    public AccountService Service { get; }
    public SessionRegistry Sessions { get; } = new();
    public UploadGrants Grants { get; }
    public PictureFolder Pictures { get; }
    public AccountEvents Events { get; }
    public string Outbox { get; }
    public List<string> Log { get; } = [];

    /// <summary>
    /// Add throws on a second handler for the same event, so a double registration shows at
    /// construction.
    /// </summary>
    public void On(string eventName, Func<IPeer, JsonNode?, ValueTask> handler) => _routes.Add(eventName, handler);

    /// <summary>
    /// The peer must hold exactly one unread message afterwards; one left over from an earlier call
    /// makes Reply fail.
    /// </summary>
    public JsonObject Send(FakePeer peer, string eventName, JsonNode? payload, string replyEvent)
    {
        Send(peer, eventName, payload);
        return peer.Reply(replyEvent);
    }

    /// <summary>
    /// Blocks until the handler ends, so whatever it awaited and emitted is in Sent on return, and
    /// its exceptions reach the test unwrapped. An event nobody registered throws
    /// KeyNotFoundException.
    /// </summary>
    public void Send(FakePeer peer, string eventName, JsonNode? payload) =>
        _routes[eventName](peer, payload).AsTask().GetAwaiter().GetResult();

    /// <summary>
    /// Country and privacy travel as strings, not as a number and a boolean.
    /// </summary>
    public static JsonObject RegisterPayload(string user, string tell, string email = "v@example.com", string pass = Password) => new()
    {
        ["user"] = user,
        ["pass"] = pass,
        ["real"] = "مستخدم تجريبي",
        ["country"] = "7",
        ["tell"] = tell,
        ["email"] = email,
        ["privacy"] = "true",
    };

    public static JsonObject Credentials(string user, string pass = Password) => new() { ["user"] = user, ["pass"] = pass };

    /// <summary>
    /// Returns the reply's state without judging it, so refusals can be tested through it too.
    /// </summary>
    public string Register(FakePeer peer, string user, string tell, string email = "v@example.com") =>
        State(Send(peer, "S_RF", RegisterPayload(user, tell, email), "CRegF"));

    public JsonObject Login(FakePeer peer, string user, string pass = Password) =>
        Send(peer, "S_LoginF", Credentials(user, pass), "CLoginF");

    /// <summary>
    /// Creates the account through the service, with no registration event. The number is the user
    /// name: 3 logs in as "3" and is called "c3".
    /// </summary>
    public void AddContestant(int number, string pass = Password) =>
        Service.Create(new NewAccount(number.ToString(), Role.Contestant, pass, "c" + number, 0, null, "", true, 0, ""));

    public static string State(JsonObject reply) => (string)reply["state"]!;

    public void Dispose()
    {
        // The service goes before the folder, which holds the database file it works on.
        Service.Dispose();
        if (_ownsFolder)
            Folder.Dispose();
    }
}
