/*
 * Stores, reads and deletes named secrets by sending D-Bus method calls to the keyring and
 * blocking until each reply is in. Connect comes first: it opens the bus and a session and picks
 * the collection, and these stay fixed for the life of the instance. Get and Delete find items
 * through FindItems, which unlocks the locked ones; Set unlocks the collection and then creates
 * the item. Unlocking, creating and deleting each return a prompt path, which RunPrompt turns into
 * a wait for the user. Method calls go through Call, whose body writer and reply reader must
 * follow the D-Bus signature field by field.
 */
using System.Text;
using Client.Platform;
using Tmds.DBus.Protocol;

namespace Client.Desktop.Platform;

/// <summary>
/// Secrets in the desktop keyring through the Secret Service D-Bus interface, as items of the default collection
/// with the attributes application=quiz-client and name=NAME. The calls block for at most the given time; a keyring
/// that asks the user to unlock it shows its own prompt, which is waited for up to the prompt time.
/// </summary>
public sealed class SecretServiceCredentialStore : ICredentialStore, IDisposable
{
    private const string Bus = "org.freedesktop.secrets";
    private const string ServicePath = "/org/freedesktop/secrets";
    private const string ServiceInterface = "org.freedesktop.Secret.Service";
    private const string CollectionInterface = "org.freedesktop.Secret.Collection";
    private const string ItemInterface = "org.freedesktop.Secret.Item";
    private const string PromptInterface = "org.freedesktop.Secret.Prompt";
    private const string LoginCollection = "/org/freedesktop/secrets/collection/login";
    private const string NoObject = "/";
    public const string Application = "quiz-client";

    private static readonly TimeSpan PromptTime = TimeSpan.FromMinutes(2);

    private readonly DBusConnection _bus;
    private readonly TimeSpan _callTime;
    private readonly string _session;
    private readonly string _collection;

    private SecretServiceCredentialStore(DBusConnection bus, TimeSpan callTime, string session, string collection)
    {
        _bus = bus;
        _callTime = callTime;
        _session = session;
        _collection = collection;
    }

    /// <summary>Connects to the keyring on the bus at <paramref name="address"/>; throws when no keyring answers there.</summary>
    public static SecretServiceCredentialStore Connect(string address, TimeSpan callTime)
    {
        // Connecting, OpenSession and ReadAlias are timed separately: with a callTime of 5 seconds
        // this method can block for about 15.
        var bus = new DBusConnection(address);
        try
        {
            bus.ConnectAsync().AsTask().WaitAsync(callTime).GetAwaiter().GetResult();
            // "plain": the secret crosses only the user's own session bus, to the keyring daemon.
            var session = Call(bus, callTime, (ref MessageWriter w) =>
            {
                w.WriteMethodCallHeader(Bus, ServicePath, ServiceInterface, "OpenSession", "sv", MessageFlags.None);
                w.WriteString("plain");
                w.WriteVariantString("");
            }, (ref Reader r) =>
            {
                // The variant precedes the session path in the reply, so it must be read to get to
                // the path.
                r.ReadVariantValue();
                return r.ReadObjectPathAsString();
            });
            var collection = Call(bus, callTime, (ref MessageWriter w) =>
            {
                w.WriteMethodCallHeader(Bus, ServicePath, ServiceInterface, "ReadAlias", "s", MessageFlags.None);
                w.WriteString("default");
            }, (ref Reader r) => r.ReadObjectPathAsString());
            // ReadAlias answers "/" when no collection carries the alias; the fixed login path is
            // used then.
            return new SecretServiceCredentialStore(bus, callTime, session, collection == NoObject ? LoginCollection : collection);
        }
        catch
        {
            // No instance exists yet to own the connection, so it is closed here before the error
            // reaches the caller.
            bus.Dispose();
            throw;
        }
    }

    public string? Get(string name)
    {
        // Items that were already unlocked come first in the list, so one of them wins when
        // several match. No match gives null, not an error.
        var item = FindItems(name).FirstOrDefault();
        if (item is null)
            return null;
        return Call(_bus, _callTime, (ref MessageWriter w) =>
        {
            w.WriteMethodCallHeader(Bus, item, ItemInterface, "GetSecret", "o", MessageFlags.None);
            w.WriteObjectPath(_session);
        }, (ref Reader r) =>
        {
            // The reply is one struct: session path, parameters, secret bytes, content type. D-Bus
            // structs start on an 8-byte boundary, hence the alignment; the first two fields are
            // read only to move past them.
            r.AlignStruct();
            r.ReadObjectPath();
            r.ReadArrayOfByte();
            return Encoding.UTF8.GetString(r.ReadArrayOfByte());
        });
    }

    public void Set(string name, string secret)
    {
        // Comes before CreateItem because a locked collection takes no new items. A dismissed
        // prompt throws here, before anything is stored.
        Unlock([_collection]);
        var value = Encoding.UTF8.GetBytes(secret);
        var prompt = Call(_bus, _callTime, (ref MessageWriter w) =>
        {
            w.WriteMethodCallHeader(Bus, _collection, CollectionInterface, "CreateItem", "a{sv}(oayays)b", MessageFlags.AllowInteractiveAuthorization);
            w.WriteDictionary(new Dictionary<string, VariantValue>
            {
                ["org.freedesktop.Secret.Item.Label"] = VariantValue.String($"{Application} {name}"),
                ["org.freedesktop.Secret.Item.Attributes"] = new Dict<string, string>(Attributes(name)).AsVariantValue(),
            });
            // The secret, in the order of (oayays). A plain session has no cipher parameters, so
            // the first byte array is empty.
            w.WriteStructureStart();
            w.WriteObjectPath(_session);
            w.WriteArray(Array.Empty<byte>());
            w.WriteArray(value);
            w.WriteString("text/plain; charset=utf8");
            // The replace flag: an item with the same attributes is overwritten, so setting a name
            // twice does not leave two items.
            w.WriteBool(true);
        }, (ref Reader r) =>
        {
            r.ReadObjectPath();
            return r.ReadObjectPathAsString();
        });
        RunPrompt(prompt);
    }

    /// <summary>
    /// Removes each match in turn, with its own prompt if the keyring asks for one. An error or a
    /// dismissed prompt ends the loop and leaves the later items in place; no match does nothing.
    /// </summary>
    public void Delete(string name)
    {
        foreach (var item in FindItems(name))
        {
            var prompt = Call(_bus, _callTime, (ref MessageWriter w) => w.WriteMethodCallHeader(Bus, item, ItemInterface, "Delete", null, MessageFlags.None),
                (ref Reader r) => r.ReadObjectPathAsString());
            RunPrompt(prompt);
        }
    }

    public void Dispose() => _bus.Dispose();

    /// <summary>
    /// Shared by CreateItem and SearchItems: a change here also stops items stored under the old
    /// attributes from being found.
    /// </summary>
    private static Dictionary<string, string> Attributes(string name) => new() { ["application"] = Application, ["name"] = name };

    /// <summary>The items with this name, unlocked (asking the user when the keyring wants it).</summary>
    private List<string> FindItems(string name)
    {
        var (unlocked, locked) = Call(_bus, _callTime, (ref MessageWriter w) =>
        {
            w.WriteMethodCallHeader(Bus, ServicePath, ServiceInterface, "SearchItems", "a{ss}", MessageFlags.None);
            var dict = w.WriteDictionaryStart();
            foreach (var (key, value) in Attributes(name))
            {
                w.WriteDictionaryEntryStart();
                w.WriteString(key);
                w.WriteString(value);
            }
            w.WriteDictionaryEnd(dict);
        }, (ref Reader r) => (Paths(r.ReadArrayOfObjectPath()), Paths(r.ReadArrayOfObjectPath())));
        if (locked.Count > 0)
            Unlock(locked);
        // Unlock throws on a dismissed or unanswered prompt, so a failed unlock never gets as far
        // as returning items.
        return [.. unlocked, .. locked];
    }

    private void Unlock(IReadOnlyList<string> objects)
    {
        var prompt = Call(_bus, _callTime, (ref MessageWriter w) =>
        {
            w.WriteMethodCallHeader(Bus, ServicePath, ServiceInterface, "Unlock", "ao", MessageFlags.AllowInteractiveAuthorization);
            // Wrapped as ObjectPath so the array goes out as "ao", which the header declares, and
            // not as an array of strings.
            w.WriteArray(objects.Select(o => new ObjectPath(o)).ToArray());
        }, (ref Reader r) =>
        {
            r.ReadArrayOfObjectPath();
            return r.ReadObjectPathAsString();
        });
        RunPrompt(prompt);
    }

    /// <summary>Shows the keyring's own prompt and waits for the user; a dismissed or unanswered prompt is an error.</summary>
    private void RunPrompt(string prompt)
    {
        if (prompt == NoObject)
            return;
        var done = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Subscribed before Prompt is called, or a quick Completed signal could be missed. Its
        // first field is the dismissed flag: true ends in the exception below, false lets the
        // method return. Leaving the method ends the subscription.
        using var watch = _bus.WatchSignalAsync(Bus, prompt, PromptInterface, "Completed",
            (m, _) => m.GetBodyReader().ReadBool(),
            (Notification<bool> n) =>
            {
                // A notification without a value means the watch itself ended, which fails the
                // wait at once instead of running out the prompt time. The Try forms ignore
                // whatever follows the first outcome.
                if (n.HasValue)
                    done.TrySetResult(n.Value);
                else
                    done.TrySetException(n.CompletionReason ?? new InvalidOperationException("the keyring went away during a prompt"));
            },
            ObserverFlags.None, false, null).AsTask().WaitAsync(_callTime).GetAwaiter().GetResult();
        Call<object?>(_bus, _callTime, (ref MessageWriter w) =>
        {
            w.WriteMethodCallHeader(Bus, prompt, PromptInterface, "Prompt", "s", MessageFlags.None);
            w.WriteString("");
        }, (ref Reader _) => null);
        if (done.Task.WaitAsync(PromptTime).GetAwaiter().GetResult())
            throw new InvalidOperationException("the keyring prompt was dismissed");
    }

    private static List<string> Paths(ObjectPath[] paths) => paths.Select(p => p.ToString()).ToList();

    // Both are structs over a buffer: passed by reference, or the writes would land in a copy.
    private delegate void BodyWriter(ref MessageWriter writer);

    private delegate T BodyReader<out T>(ref Reader reader);

    /// <summary>
    /// Builds the message, sends it and blocks for the reply, which is decoded inside the callback.
    /// When the time runs out a TimeoutException is thrown, but only the waiting stops: the keyring
    /// may still carry out the request.
    /// </summary>
    private static T Call<T>(DBusConnection bus, TimeSpan time, BodyWriter write, BodyReader<T> read)
    {
        MessageBuffer message;
        var writer = bus.GetMessageWriter();
        try
        {
            write(ref writer);
            message = writer.CreateMessage();
        }
        finally
        {
            writer.Dispose();
        }
        return bus.CallMethodAsync(message, (m, _) =>
        {
            var reader = m.GetBodyReader();
            return read(ref reader);
        }, null).WaitAsync(time).GetAwaiter().GetResult();
    }
}
