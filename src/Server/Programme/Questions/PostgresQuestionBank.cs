using System.Data;
using Npgsql;
using NpgsqlTypes;
using Server.Hosting;
using Server.Programme.Director;

namespace Server.Programme.Questions;

/// <summary>The question bank in the server's PostgreSQL database, its counts and slots kept by the database's
/// triggers. An import is one multi-row insert that skips the texts already stored; a draw reads one snapshot.</summary>
public sealed class PostgresQuestionBank : QuestionBank
{
    private const string Columns = """id, category, text, a1, a2, a3, a4, "right", points""";

    private readonly PostgresDatabase _database;

    public PostgresQuestionBank(PostgresDatabase database)
    {
        _database = database;
        QuestionSchema.Apply(database);
    }

    public override IReadOnlyList<Question> All()
    {
        using var connection = _database.Open();
        using var cmd = new NpgsqlCommand($"SELECT {Columns} FROM questions ORDER BY id", connection);
        return ReadAll(cmd);
    }

    public override IReadOnlyList<Category> Categories()
    {
        using var connection = _database.Open();
        using var cmd = new NpgsqlCommand("SELECT number, name FROM question_categories ORDER BY number", connection);
        using var reader = cmd.ExecuteReader();
        var list = new List<Category>();
        while (reader.Read())
            list.Add(new Category(reader.GetInt32(0), reader.GetString(1)));
        return list;
    }

    public override int Count()
    {
        using var connection = _database.Open();
        using var cmd = new NpgsqlCommand("SELECT COALESCE(SUM(n), 0) FROM question_counts", connection);
        return Convert.ToInt32(cmd.ExecuteScalar());
    }

    public override ImportResult Import(IReadOnlyList<Category> categories, IReadOnlyList<Question> questions)
    {
        using var connection = _database.Open();
        using var tx = connection.BeginTransaction();
        foreach (var category in categories)
        {
            using var rename = new NpgsqlCommand("UPDATE question_categories SET name = @name WHERE number = @number", connection, tx);
            rename.Parameters.AddWithValue("name", category.Name);
            rename.Parameters.AddWithValue("number", category.Number);
            rename.ExecuteNonQuery();
        }
        using var insert = new NpgsqlCommand("""
            INSERT INTO questions (category, text, a1, a2, a3, a4, "right", points)
            SELECT category, text, a1, a2, a3, a4, "right", points
            FROM unnest(@category, @text, @a1, @a2, @a3, @a4, @right, @points)
                WITH ORDINALITY AS given (category, text, a1, a2, a3, a4, "right", points, n)
            ORDER BY n
            ON CONFLICT (text) DO NOTHING
            """, connection, tx);
        Column(insert, "category", NpgsqlDbType.Integer, questions.Select(q => q.Category));
        Column(insert, "text", NpgsqlDbType.Text, questions.Select(q => q.Text));
        for (var i = 0; i < 4; i++)
            Column(insert, "a" + (i + 1), NpgsqlDbType.Text, questions.Select(q => q.Answers[i]));
        Column(insert, "right", NpgsqlDbType.Integer, questions.Select(q => q.Right));
        Column(insert, "points", NpgsqlDbType.Integer, questions.Select(q => q.Points));
        var added = insert.ExecuteNonQuery();
        tx.Commit();
        return new ImportResult(added, questions.Count - added);
    }

    public override int[] Left(IReadOnlyCollection<int> used)
    {
        using var connection = _database.Open();
        var (counts, taken) = Counts(connection, null, used);
        return Left(counts, taken);
    }

    public override QuestionDraw Draw(IReadOnlyCollection<int> used, Random random)
    {
        using var connection = _database.Open();
        using var tx = connection.BeginTransaction(IsolationLevel.RepeatableRead);
        var (counts, taken) = Counts(connection, tx, used);
        return Draw(counts, taken, random, (category, slot) => AtSlot(connection, tx, category, slot));
    }

    public override Question? Find(int id)
    {
        using var connection = _database.Open();
        using var cmd = new NpgsqlCommand($"SELECT {Columns} FROM questions WHERE id = @id", connection);
        cmd.Parameters.AddWithValue("id", id);
        return ReadAll(cmd).FirstOrDefault();
    }

    /// <summary>Each category's count, and the slots of the questions already asked in it: the small counts table and
    /// one primary-key look-up per question asked, whatever the bank's size.</summary>
    private static (int[] Counts, List<int>[] Taken) Counts(NpgsqlConnection connection, NpgsqlTransaction? tx, IReadOnlyCollection<int> used)
    {
        var (counts, taken) = NoCounts();
        using (var read = new NpgsqlCommand("SELECT category, n FROM question_counts", connection, tx))
        using (var reader = read.ExecuteReader())
            while (reader.Read())
                if (reader.GetInt32(0) is var c && Drawn(c))
                    counts[c - 1] = reader.GetInt32(1);
        if (used.Count == 0)
            return (counts, taken);
        using var asked = new NpgsqlCommand("SELECT category, slot FROM questions WHERE id = ANY(@used)", connection, tx);
        asked.Parameters.Add(new NpgsqlParameter("used", NpgsqlDbType.Array | NpgsqlDbType.Integer) { Value = used.ToArray() });
        using (var reader = asked.ExecuteReader())
            while (reader.Read())
                if (reader.GetInt32(0) is var c && Drawn(c))
                    taken[c - 1].Add(reader.GetInt32(1));
        return (counts, taken);
    }

    private static Question? AtSlot(NpgsqlConnection connection, NpgsqlTransaction tx, int category, int slot)
    {
        using var cmd = new NpgsqlCommand($"SELECT {Columns} FROM questions WHERE category = @category AND slot = @slot", connection, tx);
        cmd.Parameters.AddWithValue("category", category);
        cmd.Parameters.AddWithValue("slot", slot);
        return ReadAll(cmd).FirstOrDefault();
    }

    private static List<Question> ReadAll(NpgsqlCommand cmd)
    {
        using var r = cmd.ExecuteReader();
        var list = new List<Question>();
        while (r.Read())
            list.Add(new Question(r.GetInt32(0), r.GetInt32(1), r.GetString(2),
                [r.GetString(3), r.GetString(4), r.GetString(5), r.GetString(6)], r.GetInt32(7), r.GetInt32(8)));
        return list;
    }

    private static void Column<T>(NpgsqlCommand cmd, string name, NpgsqlDbType type, IEnumerable<T> values) =>
        cmd.Parameters.Add(new NpgsqlParameter(name, NpgsqlDbType.Array | type) { Value = values.ToArray() });
}
