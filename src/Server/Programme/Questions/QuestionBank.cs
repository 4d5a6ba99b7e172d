/*
 * Stores and serves the questions and category names kept in SQLite. Each method opens its own
 * connection and disposes of it, and nothing is cached, so the path is the only state held. Left
 * and Pick filter the full list from All in memory, leaving out the ids the caller has already
 * used; the bank itself doesn't record what was asked. Import is the only method here that writes
 * questions or names.
 */
using Microsoft.Data.Sqlite;
using Server.Programme.Director;
using Server.Programme.Storage;

namespace Server.Programme.Questions;

/// <summary>
/// Number is the key Import matches on; Name is the part it changes.
/// </summary>
public sealed record Category(int Number, string Name);

/// <param name="Added">Questions new to the bank.</param>
/// <param name="Skipped">Questions whose text the bank already holds.</param>
public sealed record ImportResult(int Added, int Skipped);

/// <summary>The questions in the server's SQLite file. Read afresh for every question of a programme, so an import
/// made while the server runs is drawn from at once.</summary>
public sealed class QuestionBank : IQuestionSource
{
    private readonly string _path;

    /// <summary>
    /// Prepares the schema once, ahead of the queries below, which expect their tables to exist.
    /// </summary>
    public QuestionBank(string path)
    {
        _path = path;
        ProgrammeSchema.Prepare(path);
    }

    public IReadOnlyList<Question> All()
    {
        using var connection = ProgrammeSchema.Open(_path);
        using var cmd = connection.CreateCommand();
        // The reader below takes columns by position: 3 to 6 are the answers, 7 the right one and
        // 8 the points. Find selects the same columns in the same order, so a change here is
        // needed there too.
        cmd.CommandText = "SELECT id, category, text, a1, a2, a3, a4, right, points FROM questions ORDER BY id";
        using var reader = cmd.ExecuteReader();
        var list = new List<Question>();
        while (reader.Read())
            list.Add(new Question(reader.GetInt32(0), reader.GetInt32(1), reader.GetString(2),
                [reader.GetString(3), reader.GetString(4), reader.GetString(5), reader.GetString(6)], reader.GetInt32(7), reader.GetInt32(8)));
        return list;
    }

    public IReadOnlyList<Category> Categories()
    {
        using var connection = ProgrammeSchema.Open(_path);
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT number, name FROM question_categories ORDER BY number";
        using var reader = cmd.ExecuteReader();
        var list = new List<Category>();
        while (reader.Read())
            list.Add(new Category(reader.GetInt32(0), reader.GetString(1)));
        return list;
    }

    public int Count()
    {
        using var connection = ProgrammeSchema.Open(_path);
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM questions";
        // SQLite returns the count as a 64-bit integer in an object, so it is converted rather
        // than cast to int.
        return Convert.ToInt32(cmd.ExecuteScalar());
    }

    /// <summary>Adds the questions in one transaction; those whose text is already in the bank are skipped. The
    /// caller has validated them (<see cref="QuestionFile"/>).</summary>
    public ImportResult Import(IReadOnlyList<Category> categories, IReadOnlyList<Question> questions)
    {
        using var connection = ProgrammeSchema.Open(_path);
        // Names and questions share this transaction: if anything throws before Commit, disposing
        // it rolls both back.
        using var tx = connection.BeginTransaction();
        foreach (var category in categories)
        {
            using var cmd = connection.CreateCommand();
            cmd.Transaction = tx;
            // Only renames: a category number without a row changes nothing and raises no error.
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
                // The command is reused for each question, so the previous question's parameters
                // must go before the same names are added again.
                insert.Parameters.Clear();
                insert.Parameters.AddWithValue("$category", q.Category);
                insert.Parameters.AddWithValue("$text", q.Text);
                // Answers[0] goes to $a1 and Answers[3] to $a4; a question with fewer than four
                // answers would throw here and undo the import.
                for (var i = 0; i < 4; i++)
                    insert.Parameters.AddWithValue("$a" + (i + 1), q.Answers[i]);
                insert.Parameters.AddWithValue("$right", q.Right);
                insert.Parameters.AddWithValue("$points", q.Points);
                // The insert reports 1 for a new row and 0 when the text conflicts, which also
                // covers a text repeated within the same import.
                added += insert.ExecuteNonQuery();
            }
        }
        tx.Commit();
        // With 10 questions of which 3 texts are already known, this returns 7 added and 3
        // skipped.
        return new ImportResult(added, questions.Count - added);
    }

    public int[] Left(IReadOnlyCollection<int> used)
    {
        // Index 0 holds category 1; a category with nothing left stays at 0.
        var left = new int[Rules.CategoryChoice.Categories];
        // A HashSet is used as it is and anything else copied into one, so that each lookup stays
        // fast over the whole bank.
        var skip = used as HashSet<int> ?? [.. used];
        foreach (var q in All())
            if (!skip.Contains(q.Id) && q.Category is >= 1 and <= Rules.CategoryChoice.Categories)
                left[q.Category - 1]++;
        return left;
    }

    public Question? Pick(int category, IReadOnlyCollection<int> used, Random random)
    {
        var skip = used as HashSet<int> ?? [.. used];
        var open = All().Where(q => q.Category == category && !skip.Contains(q.Id)).ToArray();
        // Each open question is equally likely, as Next gives 0 to Length - 1. Null means the
        // category has run out, so callers must handle it.
        return open.Length == 0 ? null : open[random.Next(open.Length)];
    }

    public Question? Find(int id)
    {
        using var connection = ProgrammeSchema.Open(_path);
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT id, category, text, a1, a2, a3, a4, right, points FROM questions WHERE id = $id";
        cmd.Parameters.AddWithValue("$id", id);
        using var reader = cmd.ExecuteReader();
        // The id names at most one question, so one read is enough; an unknown id gives null.
        return reader.Read()
            ? new Question(reader.GetInt32(0), reader.GetInt32(1), reader.GetString(2),
                [reader.GetString(3), reader.GetString(4), reader.GetString(5), reader.GetString(6)], reader.GetInt32(7), reader.GetInt32(8))
            : null;
    }
}
