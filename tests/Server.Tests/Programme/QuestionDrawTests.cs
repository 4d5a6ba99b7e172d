using Microsoft.Data.Sqlite;
using Server.Hosting;
using Server.Programme.Questions;

namespace Server.Tests.Programme;

/// <summary>The category choice's draw from a real bank: counts per category less those asked, and a random question
/// not yet asked, every one as likely, read by slot, also after questions are removed or moved.</summary>
public sealed class QuestionDrawTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly QuestionBank _bank;

    public QuestionDrawTests()
    {
        _bank = new QuestionBank(new Database(_folder[ServerHost.DatabaseFile], Database.DefaultBusyTimeout));
        // Category 1: 40 questions, 2: 5, 3: 1, the rest none; interleaved as an import of a mixed file would add them.
        var questions = new List<Question>();
        for (var i = 0; i < 40; i++)
        {
            questions.Add(New(1, i));
            if (i < 5)
                questions.Add(New(2, i));
            if (i < 1)
                questions.Add(New(3, i));
        }
        _bank.Import([], questions);
    }

    public void Dispose() => _folder.Dispose();

    private static Question New(int category, int i) => new(0, category, $"سؤال {category}-{i}", ["أ", "ب", "ج", "د"], 1, 100 * category);

    private int[] Ids(int category) => [.. _bank.All().Where(q => q.Category == category).Select(q => q.Id)];

    [Fact]
    public void The_counts_are_kept_per_category_less_the_questions_asked()
    {
        Assert.Equal([40, 5, 1, 0, 0, 0, 0, 0], _bank.Left([]));
        int[] used = [.. Ids(1).Take(7), .. Ids(2).Take(5), 999_999];
        Assert.Equal([33, 0, 1, 0, 0, 0, 0, 0], _bank.Left(used));
        Assert.Equal(46, _bank.Count());

        var draw = _bank.Draw(used, new Random(1));
        Assert.Equal([33, 0, 1, 0, 0, 0, 0, 0], draw.Left);
        Assert.Equal([true, false, true, false, false, false, false, false], draw.Candidates.Select(c => c is not null));
        Assert.Equal((3, 300), (draw.Candidates[2]!.Category, draw.Candidates[2]!.Points));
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
            var q = _bank.Draw(used, random).Candidates[0]!;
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
            var q = _bank.Draw(used, new Random(k)).Candidates[1]!;
            Assert.DoesNotContain(q.Id, used);
            used.Add(q.Id);
        }
        Assert.Equal(Ids(2).Order(), used.Order());
        var spent = _bank.Draw(used, new Random(9));
        Assert.Equal((0, null), (spent.Left[1], spent.Candidates[1]));
    }

    [Fact]
    public void After_questions_are_removed_or_moved_the_counts_and_draws_cover_exactly_those_left()
    {
        var one = Ids(1);
        using (var connection = new SqliteConnection($"Data Source={_folder[ServerHost.DatabaseFile]}"))
        {
            connection.Open();
            using var change = connection.CreateCommand();
            change.CommandText = $"DELETE FROM questions WHERE id IN ({one[0]}, {one[17]}); UPDATE questions SET category = 2 WHERE id = {one[39]};";
            change.ExecuteNonQuery();
        }
        Assert.Equal([37, 6, 1, 0, 0, 0, 0, 0], _bank.Left([]));

        var random = new Random(3);
        var seen = new HashSet<int>();
        for (var k = 0; k < 2000; k++)
            seen.Add(_bank.Draw([], random).Candidates[0]!.Id);
        Assert.Equal(one.Except([one[0], one[17], one[39]]).Order(), seen.Order());
        var moved = new HashSet<int>();
        for (var k = 0; k < 300; k++)
            moved.Add(_bank.Draw([], random).Candidates[1]!.Id);
        Assert.Contains(one[39], moved);
        Assert.Equal(6, moved.Count);
    }
}
