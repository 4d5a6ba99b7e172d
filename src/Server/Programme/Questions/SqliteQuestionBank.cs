using Microsoft.Data.Sqlite;
using Server.Hosting;
using Server.Programme.Director;
using Server.Programme.Storage;

namespace Server.Programme.Questions;

/// <summary>The question bank in the server's SQLite file, its counts and slots kept by the file's triggers.</summary>
public sealed class SqliteQuestionBank : QuestionBank
{
    private readonly Database _database;

    public SqliteQuestionBank(Database database)
    {
        _database = database;
        ProgrammeSchema.Apply(database);
    }

    public override IReadOnlyList<Question> All()
    {
        using var connection = _database.Open();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT id, category, text, a1, a2, a3, a4, right, points FROM questions ORDER BY id";
        using var reader = cmd.ExecuteReader();
        var list = new List<Question>();
        while (reader.Read())
            list.Add(Read(reader));
        return list;
    }

    public override IReadOnlyList<Category> Categories()
    {
        using var connection = _database.Open();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT number, name FROM question_categories ORDER BY number";
        using var reader = cmd.ExecuteReader();
        var list = new List<Category>();
        while (reader.Read())
            list.Add(new Category(reader.GetInt32(0), reader.GetString(1)));
        return list;
    }

    public override int Count()
    {
        using var connection = _database.Open();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT COALESCE(SUM(n), 0) FROM question_counts";
        return Convert.ToInt32(cmd.ExecuteScalar());
    }

    public override ImportResult Import(IReadOnlyList<Category> categories, IReadOnlyList<Question> questions)
    {
        using var connection = _database.Open();
        using var tx = connection.BeginTransaction();
        foreach (var category in categories)
        {
            using var cmd = connection.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = "UPDATE question_categories SET name = $name WHERE number = $number";
            cmd.Parameters.AddWithValue("$name", category.Name);
            cmd.Parameters.AddWithValue("$number", category.Number);
            cmd.ExecuteNonQuery();
        }
        var added = 0;
        using (var insert = connection.CreateCommand())
        {
            insert.Transaction = tx;
            insert.CommandText = """
                INSERT INTO questions (category, text, a1, a2, a3, a4, right, points)
                VALUES ($category, $text, $a1, $a2, $a3, $a4, $right, $points)
                ON CONFLICT (text) DO NOTHING
                """;
            foreach (var q in questions)
            {
                insert.Parameters.Clear();
                insert.Parameters.AddWithValue("$category", q.Category);
                insert.Parameters.AddWithValue("$text", q.Text);
                for (var i = 0; i < 4; i++)
                    insert.Parameters.AddWithValue("$a" + (i + 1), q.Answers[i]);
                insert.Parameters.AddWithValue("$right", q.Right);
                insert.Parameters.AddWithValue("$points", q.Points);
                added += insert.ExecuteNonQuery();
            }
        }
        tx.Commit();
        return new ImportResult(added, questions.Count - added);
    }

    public override int[] Left(IReadOnlyCollection<int> used)
    {
        using var connection = _database.Open();
        var (counts, taken) = Counts(connection, used);
        return Left(counts, taken);
    }

    public override QuestionDraw Draw(IReadOnlyCollection<int> used, Random random)
    {
        using var connection = _database.Open();
        using var tx = connection.BeginTransaction();
        var (counts, taken) = Counts(connection, used);
        return Draw(counts, taken, random, (category, slot) => AtSlot(connection, category, slot));
    }

    /// <summary>Each category's count, and the slots of the questions already asked in it (a few dozen at most):
    /// a read of the small counts table and one primary-key look-up per question asked, whatever the bank's size.</summary>
    private static (int[] Counts, List<int>[] Taken) Counts(SqliteConnection connection, IReadOnlyCollection<int> used)
    {
        var (counts, taken) = NoCounts();
        using (var read = connection.CreateCommand())
        {
            read.CommandText = "SELECT category, n FROM question_counts";
            using var reader = read.ExecuteReader();
            while (reader.Read())
                if (reader.GetInt32(0) is var c && Drawn(c))
                    counts[c - 1] = reader.GetInt32(1);
        }
        if (used.Count == 0)
            return (counts, taken);
        using var asked = connection.CreateCommand();
        asked.CommandText = "SELECT category, slot FROM questions WHERE id IN (SELECT value FROM json_each($used))";
        asked.Parameters.AddWithValue("$used", Ids(used));
        using (var reader = asked.ExecuteReader())
            while (reader.Read())
                if (reader.GetInt32(0) is var c && Drawn(c))
                    taken[c - 1].Add(reader.GetInt32(1));
        return (counts, taken);
    }

    private static Question? AtSlot(SqliteConnection connection, int category, int slot)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT id, category, text, a1, a2, a3, a4, right, points FROM questions WHERE category = $category AND slot = $slot";
        cmd.Parameters.AddWithValue("$category", category);
        cmd.Parameters.AddWithValue("$slot", slot);
        using var reader = cmd.ExecuteReader();
        return reader.Read() ? Read(reader) : null;
    }

    private static string Ids(IReadOnlyCollection<int> ids) => "[" + string.Join(',', ids) + "]";

    private static Question Read(SqliteDataReader reader) =>
        new(reader.GetInt32(0), reader.GetInt32(1), reader.GetString(2),
            [reader.GetString(3), reader.GetString(4), reader.GetString(5), reader.GetString(6)], reader.GetInt32(7), reader.GetInt32(8));

    public override Question? Find(int id)
    {
        using var connection = _database.Open();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT id, category, text, a1, a2, a3, a4, right, points FROM questions WHERE id = $id";
        cmd.Parameters.AddWithValue("$id", id);
        using var reader = cmd.ExecuteReader();
        return reader.Read() ? Read(reader) : null;
    }
}
