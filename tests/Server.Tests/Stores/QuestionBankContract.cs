using Microsoft.Data.Sqlite;
using Npgsql;
using Server.Hosting;
using Server.Programme.Questions;
using Server.Seed;

namespace Server.Tests.Stores;

/// <summary>What every question bank does, run against the SQLite file and against PostgreSQL: counts per category
/// less those asked, and a random question not yet asked, every one as likely, read by slot, also after questions are
/// removed or moved; an export imported into an empty bank gives the same bank.</summary>
public abstract class QuestionBankContract
{
    /// <summary>The bank under test: category 1 holds 40 questions, 2 holds 5, 3 holds 1, the rest none.</summary>
    protected QuestionBank Bank { get; private set; } = null!;

    /// <summary>An empty bank of the same kind, in a database of its own.</summary>
    protected abstract QuestionBank EmptyBank();

    /// <summary>Runs SQL on the bank's database behind the bank's back, as an operator's tool would.</summary>
    protected abstract void Change(string sql);

    protected void Fill(QuestionBank bank)
    {
        Bank = bank;
        // Interleaved as an import of a mixed file would add them.
        var questions = new List<Question>();
        for (var i = 0; i < 40; i++)
        {
            questions.Add(New(1, i));
            if (i < 5)
                questions.Add(New(2, i));
            if (i < 1)
                questions.Add(New(3, i));
        }
        Assert.Equal(new ImportResult(46, 0), Bank.Import([], questions));
    }

    private static Question New(int category, int i) => new(0, category, $"سؤال {category}-{i}", ["أ", "ب", "ج", "د"], 1, 100 * category);

    private int[] Ids(int category) => [.. Bank.All().Where(q => q.Category == category).Select(q => q.Id)];

    [Fact]
    public void The_counts_are_kept_per_category_less_the_questions_asked()
    {
        Assert.Equal([40, 5, 1, 0, 0, 0, 0, 0], Bank.Left([]));
        int[] used = [.. Ids(1).Take(7), .. Ids(2).Take(5), 999_999];
        Assert.Equal([33, 0, 1, 0, 0, 0, 0, 0], Bank.Left(used));
        Assert.Equal(46, Bank.Count());

        var draw = Bank.Draw(used, new Random(1));
        Assert.Equal([33, 0, 1, 0, 0, 0, 0, 0], draw.Left);
        Assert.Equal([true, false, true, false, false, false, false, false], draw.Candidates.Select(c => c is not null));
        var third = draw.Candidates[2]!;
        Assert.Equal((3, 300, "سؤال 3-0"), (third.Category, third.Points, third.Text));
        Assert.Equal(Key(third), Key(Bank.Find(third.Id)!));
        Assert.Null(Bank.Find(999_999));
    }

    [Fact]
    public void Every_unused_question_of_the_category_is_drawn_about_as_often_and_no_used_one_ever()
    {
        var all = Ids(1);
        var used = all.Where((_, k) => k % 4 == 0).ToHashSet();
        var random = new Random(5);
        var drawn = new Dictionary<int, int>();
        for (var k = 0; k < 3000; k++)
        {
            var q = Bank.Draw(used, random).Candidates[0]!;
            Assert.Equal(1, q.Category);
            drawn[q.Id] = drawn.GetValueOrDefault(q.Id) + 1;
        }
        Assert.Equal(all.Except(used).Order(), drawn.Keys.Order());
        Assert.All(drawn.Values, n => Assert.InRange(n, 50, 150)); // 30 questions: 100 each on average
    }

    [Fact]
    public void Drawing_until_a_category_is_used_up_gives_each_question_once()
    {
        var used = new List<int>();
        for (var k = 0; k < 5; k++)
        {
            var q = Bank.Draw(used, new Random(k)).Candidates[1]!;
            Assert.DoesNotContain(q.Id, used);
            used.Add(q.Id);
        }
        Assert.Equal(Ids(2).Order(), used.Order());
        var spent = Bank.Draw(used, new Random(9));
        Assert.Equal((0, null), (spent.Left[1], spent.Candidates[1]));
    }

    [Fact]
    public void After_questions_are_removed_or_moved_the_counts_and_draws_cover_exactly_those_left()
    {
        var one = Ids(1);
        var two = Ids(2);
        // The last of category 1 moves to 2; its first and one from its middle go, and so does the last of 2.
        Change($"DELETE FROM questions WHERE id IN ({one[0]}, {one[17]}, {two[4]}); UPDATE questions SET category = 2 WHERE id = {one[39]};");
        Assert.Equal([37, 5, 1, 0, 0, 0, 0, 0], Bank.Left([]));

        var random = new Random(3);
        var seen = new HashSet<int>();
        for (var k = 0; k < 2000; k++)
            seen.Add(Bank.Draw([], random).Candidates[0]!.Id);
        Assert.Equal(one.Except([one[0], one[17], one[39]]).Order(), seen.Order());
        var moved = new HashSet<int>();
        for (var k = 0; k < 300; k++)
            moved.Add(Bank.Draw([], random).Candidates[1]!.Id);
        Assert.Equal(two.Take(4).Append(one[39]).Order(), moved.Order());
    }

    [Theory]
    [InlineData("bank.csv")]
    [InlineData("bank.json")]
    public void An_export_imported_into_an_empty_bank_gives_the_same_bank_and_a_second_import_adds_nothing(string file)
    {
        var (categories, questions) = QuestionSeed.Read();
        Bank.Import(categories, questions);
        using var folder = new TempFolder();
        QuestionFile.Write(folder[file], Bank.Categories(), Bank.All());

        var other = EmptyBank();
        var (readCategories, read) = QuestionFile.Read(folder[file]);
        Assert.Equal(new ImportResult(46 + 128, 0), other.Import(readCategories, read));
        Assert.Equal(new ImportResult(0, 46 + 128), other.Import(readCategories, read));

        Assert.Equal(Bank.Categories(), other.Categories());
        Assert.Equal(Bank.All().Select(Key), other.All().Select(Key));
        Assert.Equal(Enumerable.Range(1, 8).Select(c => questions.Count(q => q.Category == c) + c switch { 1 => 40, 2 => 5, 3 => 1, _ => 0 }),
            other.Left([]));
    }

    private static string Key(Question q) => $"{q.Category}|{q.Text}|{string.Join('|', q.Answers)}|{q.Right}|{q.Points}";
}

public sealed class SqliteQuestionBankTests : QuestionBankContract, IDisposable
{
    private readonly TempFolder _folder = new();

    public SqliteQuestionBankTests() => Fill(new SqliteQuestionBank(new Database(_folder[ServerHost.DatabaseFile], Database.DefaultBusyTimeout)));

    protected override QuestionBank EmptyBank() => new SqliteQuestionBank(new Database(_folder["other.db"], Database.DefaultBusyTimeout));

    protected override void Change(string sql)
    {
        using var connection = new SqliteConnection($"Data Source={_folder[ServerHost.DatabaseFile]}");
        connection.Open();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public void Dispose() => _folder.Dispose();
}

[Collection(StoresCollection.Name)]
public sealed class PostgresQuestionBankTests : QuestionBankContract, IDisposable
{
    private readonly StoreServers _servers;
    private readonly string _connectionString;
    private readonly List<PostgresDatabase> _databases = [];

    public PostgresQuestionBankTests(StoreServers servers)
    {
        _servers = servers;
        _connectionString = servers.Postgres.NewDatabase("questions");
        Fill(new PostgresQuestionBank(Opened(_connectionString)));
    }

    protected override QuestionBank EmptyBank() => new PostgresQuestionBank(Opened(_servers.Postgres.NewDatabase("questions")));

    protected override void Change(string sql)
    {
        using var connection = new NpgsqlConnection(_connectionString);
        connection.Open();
        using var cmd = new NpgsqlCommand(sql, connection);
        cmd.ExecuteNonQuery();
    }

    private PostgresDatabase Opened(string connectionString)
    {
        var database = new PostgresDatabase(connectionString);
        _databases.Add(database);
        return database;
    }

    public void Dispose() => _databases.ForEach(d => d.Dispose());
}
