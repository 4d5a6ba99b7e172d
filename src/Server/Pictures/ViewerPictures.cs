using System.Net;
using Microsoft.Data.Sqlite;
using Server.Accounts;
using Server.Hosting;

namespace Server.Pictures;

/// <summary>
/// Viewers' pictures under opaque names. A picture used to be kept under its owner's telephone number, so every
/// leaderboard handed out telephone numbers and anyone could ask the picture server whether a number was registered.
/// Now each account has a random name from its creation and a new one at each picture change; the client still
/// uploads under the name it knows (the telephone number at registration), and the grant says where the file goes.
/// </summary>
public sealed class ViewerPictures
{
    private const string Part = "pictures";

    private readonly Database _database;
    private readonly IAccountStore _accounts;
    private readonly PictureStore _store;
    private readonly UploadGrants _grants;
    private readonly Action<string> _log;

    /// <summary>The picture names are the accounts': read and changed through <paramref name="accounts"/>; the names
    /// an account had before are this part's own table in <paramref name="database"/>.</summary>
    public ViewerPictures(Database database, IAccountStore accounts, PictureStore store, UploadGrants grants, Action<string> log)
    {
        _database = database;
        _accounts = accounts;
        _store = store;
        _grants = grants;
        _log = log;
        Migrate();
    }

    /// <summary>The picture a new viewer uploads under his telephone number goes to the name his account was made with.</summary>
    public void GrantRegistration(Account account, IPAddress from)
    {
        if (account.Tell is { } tell && PictureNames.IsSafe(tell))
            _grants.Grant([tell], from, new PictureUpload(account.PictureName));
    }

    /// <summary>
    /// A picture change: the upload may come under any name the client can hold for this account (the one in its login
    /// reply, an older one if it changed the picture before without logging in again, or the telephone number), and the
    /// picture goes to a fresh name that becomes the account's once the file is stored.
    /// </summary>
    public void GrantChange(Account account, IPAddress from)
    {
        var fresh = PictureNames.NewOpaque();
        var names = new HashSet<string>(FormerNames(account.Id), StringComparer.Ordinal) { account.PictureName };
        if (account.Tell is { } tell && PictureNames.IsSafe(tell))
            names.Add(tell);
        _grants.Grant([.. names.Where(PictureNames.IsSafe)], from, new PictureUpload(fresh, () => Replace(account.Id, fresh)));
    }

    /// <summary>Makes <paramref name="fresh"/> the account's picture name and removes the picture kept under the old one.
    /// The accounts may sit in another database than this part's table, so the name it has is recorded as a former
    /// one before it is replaced: a stop in between leaves a current name among the former ones, which is harmless,
    /// and never a replaced name left out.</summary>
    private void Replace(long accountId, string fresh)
    {
        if (_accounts.FindById(accountId)?.PictureName is { } current && current != fresh)
            RecordFormer(accountId, current);
        var old = _accounts.ReplacePictureName(accountId, fresh);
        // Another change may have come in between.
        if (old is not null && old != fresh)
            RecordFormer(accountId, old);
        if (old != fresh && PictureNames.IsSafe(old))
            File.Delete(_store.ViewerPicture(old));
    }

    private void RecordFormer(long accountId, string name)
    {
        using var connection = _database.Open();
        Execute(connection, null, "INSERT OR IGNORE INTO former_picnames (name, account_id) VALUES ($name, $id)", ("$name", name), ("$id", accountId));
    }

    private IReadOnlyList<string> FormerNames(long accountId)
    {
        using var connection = _database.Open();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT name FROM former_picnames WHERE account_id = $id";
        cmd.Parameters.AddWithValue("$id", accountId);
        using var r = cmd.ExecuteReader();
        var names = new List<string>();
        while (r.Read())
            names.Add(r.GetString(0));
        return names;
    }

    /// <summary>
    /// Gives every account whose picture name is not opaque (its telephone number, as older servers kept it) an opaque
    /// one and moves its picture there. Each account is moved on its own: the picture is copied first and the old
    /// file removed only once the new name is committed, so a stop at any point loses no picture, and the next start
    /// goes on with the accounts still to do.
    /// </summary>
    private void Migrate()
    {
        using var connection = _database.Open();
        Execute(connection, null, "CREATE TABLE IF NOT EXISTS schema_steps (part TEXT PRIMARY KEY, steps INTEGER NOT NULL)");
        if (Scalar(connection, null, "SELECT steps FROM schema_steps WHERE part = $part", ("$part", Part)) is long)
            return;
        Execute(connection, null, """
            CREATE TABLE IF NOT EXISTS former_picnames (
                name TEXT PRIMARY KEY,
                account_id INTEGER NOT NULL REFERENCES accounts (id) ON DELETE CASCADE
            )
            """);
        var moved = 0;
        foreach (var (id, old) in _accounts.PictureNames().Where(a => !PictureNames.IsOpaque(a.PictureName)))
        {
            var fresh = PictureNames.NewOpaque();
            var from = PictureNames.IsSafe(old) ? _store.ViewerPicture(old) : null;
            if (from is not null && File.Exists(from))
                _store.Write(_store.ViewerPicture(fresh), File.ReadAllBytes(from));
            _accounts.SetPictureName(id, fresh);
            if (from is not null && File.Exists(from))
            {
                File.Delete(from);
                moved++;
            }
        }
        Execute(connection, null, "INSERT INTO schema_steps (part, steps) VALUES ($part, 1)", ("$part", Part));
        if (moved > 0)
            _log($"pictures: {moved} viewer pictures moved to opaque names");
    }

    private static object? Scalar(SqliteConnection connection, SqliteTransaction? tx, string sql, params (string Name, object Value)[] parameters)
    {
        using var cmd = Command(connection, tx, sql, parameters);
        return cmd.ExecuteScalar();
    }

    private static void Execute(SqliteConnection connection, SqliteTransaction? tx, string sql, params (string Name, object Value)[] parameters)
    {
        using var cmd = Command(connection, tx, sql, parameters);
        cmd.ExecuteNonQuery();
    }

    private static SqliteCommand Command(SqliteConnection connection, SqliteTransaction? tx, string sql, (string Name, object Value)[] parameters)
    {
        var cmd = connection.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in parameters)
            cmd.Parameters.AddWithValue(name, value);
        return cmd;
    }
}
