using System.Collections;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Npgsql;
using NpgsqlTypes;
using Server.Pictures;
using Server.Sponsors;

namespace Server.Hosting;

/// <summary>
/// "QuizServer copy --from DATA --to-postgres CONNECTION": copies every table of a data folder's SQLite file, its
/// ad version and its pictures into an empty PostgreSQL database, so a deployment can grow from the embedded store.
/// Both sides' schemas are brought up to date first (the folder's as its server would at start); then everything is
/// copied in one transaction, ids as they were and each id sequence set past them, and the rows are counted table by
/// table on both sides before the commit: a mismatch commits nothing. The folder is locked meanwhile, so no server
/// writes into it.
/// </summary>
public static class CopyCommand
{
    public const string Usage = "usage: copy --from DATA (--to-postgres CONNECTION | --to-postgres-file PATH)";

    private enum Kind { Text, Int, Long, Float, Double, Bytes, Bool, Time }

    private sealed record Column(string Name, Kind Kind);

    /// <param name="Order">The order rows are read and written in; the questions' slots are given again by the
    /// target's triggers in this order, so they come out as they were.</param>
    /// <param name="Identity">Whether its id column draws from a sequence, set past the copied ids.</param>
    private sealed record Table(string Name, string Order, bool Identity, params Column[] Columns);

    private static Column T(string name) => new(name, Kind.Text);
    private static Column I(string name) => new(name, Kind.Int);
    private static Column L(string name) => new(name, Kind.Long);

    // Referenced tables before the tables that refer to them.
    private static readonly Table[] Tables =
    [
        new("accounts", "id", true, L("id"), T("\"user\""), T("role"), new("pass_hash", Kind.Bytes), new("pass_salt", Kind.Bytes),
            I("pass_iterations"), T("real_name"), I("country"), T("tell"), T("email"), new("privacy", Kind.Bool), new("score", Kind.Double),
            T("picname"), new("created_at", Kind.Time)),
        new("recovery_codes", "id", true, L("id"), L("account_id"), new("code_hash", Kind.Bytes), L("expires_at"), new("used", Kind.Bool)),
        new("limit_events", "rowid", false, T("kind"), T("key"), L("at")),
        new("verified_credentials", "account_id", false, L("account_id"), new("proof", Kind.Bytes), L("expires_at")),
        new("former_picnames", "name", false, T("name"), L("account_id")),
        new("questions", "category, slot, id", true, I("id"), I("category"), T("text"), T("a1"), T("a2"), T("a3"), T("a4"), I("\"right\""),
            I("points")),
        new("programme_run", "id", false, I("id"), T("state"), new("saved_at", Kind.Time)),
        new("programme_answers", "id", true, L("id"), L("run"), T("question"), I("question_id"), T("\"user\""), new("contestant", Kind.Bool),
            I("answer"), new("time_left", Kind.Float), new("points", Kind.Float), new("received_at", Kind.Time), T("claimed_time"),
            new("claimed_score", Kind.Double), I("rc"), I("oc")),
        new("home_settings", "key", false, T("key"), T("value")),
        new("participation_requests", "id", true, L("id"), L("account_id"), T("programme"), T("kind"), T("name1"), T("name2"), T("name3"),
            T("name4"), new("created_at", Kind.Time)),
    ];

    // Tables the target must hold no row of; its question categories are its schema's own and are renamed as the folder's.
    private static readonly string[] Filled = [.. Tables.Select(t => t.Name), "ad_version", "pictures"];

    public static int Run(IReadOnlyList<string> args, IDictionary environment, TextWriter output, TextWriter error)
    {
        string? from = null;
        var target = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            if (i + 1 >= args.Count || args[i] is not ("--from" or "--to-postgres" or "--to-postgres-file"))
            {
                error.WriteLine(Usage);
                return 2;
            }
            if (args[i] == "--from")
                from = Path.GetFullPath(args[++i]);
            else
                target = [args[i].Replace("--to-", "--", StringComparison.Ordinal), args[++i]];
        }
        if (from is null || target.Count == 0)
        {
            error.WriteLine(Usage);
            return 2;
        }
        string connectionString;
        try
        {
            // Read as the server reads --postgres and --postgres-file; the environment's QUIZ_POSTGRES never stands in for the target.
            connectionString = ServerSettings.Parse(target, new Hashtable()).Postgres!;
        }
        catch (SettingsException e)
        {
            error.WriteLine(e.Message.Replace("--postgres", "--to-postgres", StringComparison.Ordinal));
            return 2;
        }
        var file = Path.Combine(from, ServerHost.DatabaseFile);
        if (!File.Exists(file))
        {
            error.WriteLine($"--from {from}: no {ServerHost.DatabaseFile} there, not a data folder");
            return 2;
        }
        try
        {
            using var folderLock = DataFolderLock.Take(from);
            var source = new Database(file, Database.DefaultBusyTimeout);
            var pictureFolder = Path.Combine(from, PicturesPart.Folder);
            StoreSchemas.Apply(source, pictureFolder, output.WriteLine);
            using var postgres = PostgresDatabase.Reach(connectionString);
            StoreSchemas.Apply(postgres);
            return Copy(source, new PictureFolder(pictureFolder), Path.Combine(from, SponsorMedia.Folder), postgres, output, error);
        }
        catch (HostStartException e)
        {
            error.WriteLine(e.Message);
            return e.ExitCode;
        }
        catch (Exception e) when (e is NpgsqlException or SqliteException or IOException or FormatException or InvalidCastException)
        {
            error.WriteLine($"copy failed, nothing copied: {e.Message.ReplaceLineEndings(" ")}");
            return 1;
        }
    }

    private static int Copy(Database source, PictureFolder pictures, string sponsorFolder, PostgresDatabase postgres, TextWriter output, TextWriter error)
    {
        using var connection = postgres.Open();
        using var tx = connection.BeginTransaction();
        foreach (var name in Filled)
            if ((bool)Scalar(connection, tx, $"SELECT EXISTS (SELECT 1 FROM {name})"))
            {
                error.WriteLine($"PostgreSQL {postgres.Where} is not empty ({name} holds rows): copy only into an empty database");
                return 1;
            }
        using var sqlite = source.Open();
        var counts = new List<(string Table, long Copied)>();
        foreach (var table in Tables)
            counts.Add((table.Name, CopyTable(table, sqlite, connection)));
        RenameCategories(sqlite, connection, tx);
        var adVersion = new FileAdVersionStore(sponsorFolder, error.WriteLine).Read();
        if (adVersion != AdVersion.None)
            Execute(connection, tx, "INSERT INTO ad_version (id, version, fingerprint) VALUES (1, @version, @fingerprint)",
                ("version", adVersion.Version), ("fingerprint", adVersion.Fingerprint));
        counts.Add(("ad_version", adVersion == AdVersion.None ? 0 : 1));
        counts.Add(("pictures", CopyPictures(pictures, connection, error)));
        foreach (var table in Tables.Where(t => t.Identity))
            Execute(connection, tx, $"SELECT setval(pg_get_serial_sequence('{table.Name}', 'id'), COALESCE(MAX(id), 0) + 1, false) FROM {table.Name}");

        var mismatches = 0;
        foreach (var (table, copied) in counts)
        {
            var there = Convert.ToInt64(Scalar(connection, tx, $"SELECT COUNT(*) FROM {table}"));
            output.WriteLine(there == copied ? $"{table}: {copied}" : $"{table}: {copied} in the folder, {there} in PostgreSQL: MISMATCH");
            if (there != copied)
                mismatches++;
        }
        var questions = counts.Single(c => c.Table == "questions").Copied;
        var counted = Convert.ToInt64(Scalar(connection, tx, "SELECT COALESCE(SUM(n), 0) FROM question_counts"));
        if (counted != questions)
        {
            output.WriteLine($"question_counts: {counted} questions counted, {questions} copied: MISMATCH");
            mismatches++;
        }
        if (mismatches > 0)
        {
            error.WriteLine($"copy into PostgreSQL {postgres.Where}: {mismatches} counts differ; nothing copied");
            return 1;
        }
        tx.Commit();
        output.WriteLine($"copied into PostgreSQL {postgres.Where}: {counts.Sum(c => c.Copied)} rows in {counts.Count} tables, counts checked");
        return 0;
    }

    private static long CopyTable(Table table, SqliteConnection sqlite, NpgsqlConnection connection)
    {
        var columns = string.Join(", ", table.Columns.Select(c => c.Name));
        using var read = sqlite.CreateCommand();
        read.CommandText = $"SELECT {columns} FROM {table.Name} ORDER BY {table.Order}";
        using var r = read.ExecuteReader();
        using var write = connection.BeginBinaryImport($"COPY {table.Name} ({columns}) FROM STDIN (FORMAT BINARY)");
        long rows = 0;
        while (r.Read())
        {
            write.StartRow();
            for (var i = 0; i < table.Columns.Length; i++)
                if (r.IsDBNull(i))
                    write.WriteNull();
                else
                    Write(write, table.Columns[i].Kind, r.GetValue(i));
            rows++;
        }
        write.Complete();
        return rows;
    }

    private static void Write(NpgsqlBinaryImporter write, Kind kind, object value)
    {
        switch (kind)
        {
            case Kind.Text: write.Write(Convert.ToString(value, CultureInfo.InvariantCulture)!, NpgsqlDbType.Text); break;
            case Kind.Int: write.Write(Convert.ToInt32(value, CultureInfo.InvariantCulture), NpgsqlDbType.Integer); break;
            case Kind.Long: write.Write(Convert.ToInt64(value, CultureInfo.InvariantCulture), NpgsqlDbType.Bigint); break;
            case Kind.Float: write.Write(Convert.ToSingle(value, CultureInfo.InvariantCulture), NpgsqlDbType.Real); break;
            case Kind.Double: write.Write(Convert.ToDouble(value, CultureInfo.InvariantCulture), NpgsqlDbType.Double); break;
            case Kind.Bytes: write.Write((byte[])value, NpgsqlDbType.Bytea); break;
            case Kind.Bool: write.Write(Convert.ToInt64(value, CultureInfo.InvariantCulture) != 0, NpgsqlDbType.Boolean); break;
            default:
                var at = DateTimeOffset.Parse((string)value, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);
                write.Write(at.UtcDateTime, NpgsqlDbType.TimestampTz);
                break;
        }
    }

    /// <summary>The target's categories are its schema's own, numbered as the folder's; their names follow the folder's.</summary>
    private static void RenameCategories(SqliteConnection sqlite, NpgsqlConnection connection, NpgsqlTransaction tx)
    {
        using var read = sqlite.CreateCommand();
        read.CommandText = "SELECT number, name FROM question_categories ORDER BY number";
        using var r = read.ExecuteReader();
        while (r.Read())
            Execute(connection, tx, "UPDATE question_categories SET name = @name WHERE number = @number", ("name", r.GetString(1)), ("number", r.GetInt32(0)));
    }

    /// <summary>Every picture of the folder that its server would serve; one that is not (a broken file) is named
    /// and left out, as the server leaves it unserved.</summary>
    private static long CopyPictures(PictureFolder pictures, NpgsqlConnection connection, TextWriter error)
    {
        using var write = connection.BeginBinaryImport("COPY pictures (key, content, type, etag) FROM STDIN (FORMAT BINARY)");
        long rows = 0;
        foreach (var key in pictures.Keys())
        {
            var picture = pictures.Read(key);
            string type;
            try
            {
                type = picture is null ? throw new ArgumentException("not a picture") : PictureKeys.TypeFor(key, picture.Content);
            }
            catch (ArgumentException e)
            {
                error.WriteLine($"pictures: {key} left out: {e.Message}");
                continue;
            }
            write.StartRow();
            write.Write(key, NpgsqlDbType.Text);
            write.Write(picture!.Content, NpgsqlDbType.Bytea);
            write.Write(type, NpgsqlDbType.Text);
            write.Write(picture.ETag, NpgsqlDbType.Text);
            rows++;
        }
        write.Complete();
        return rows;
    }

    private static object Scalar(NpgsqlConnection connection, NpgsqlTransaction tx, string sql)
    {
        using var cmd = new NpgsqlCommand(sql, connection, tx);
        return cmd.ExecuteScalar()!;
    }

    private static void Execute(NpgsqlConnection connection, NpgsqlTransaction tx, string sql, params (string Name, object Value)[] parameters)
    {
        using var cmd = new NpgsqlCommand(sql, connection, tx);
        foreach (var (name, value) in parameters)
            cmd.Parameters.AddWithValue(name, value);
        cmd.ExecuteNonQuery();
    }
}
