using System.Text.RegularExpressions;
using Server.Hosting;
using Server.Programme.Questions;
using Server.Seed;

namespace Server.Tests.Programme;

/// <summary>The question bank: the demo's questions, the command line's import and export in both file kinds, and
/// files that are refused whole with every fault named.</summary>
public sealed partial class QuestionBankTests : IDisposable
{
    /// <summary>
    /// xUnit builds the class anew for each test, so each one starts with its own folder and an
    /// empty bank.
    /// </summary>
    private readonly TempFolder _folder = new();
    private readonly StringWriter _out = new(), _error = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Appends the test's data folder to the arguments and returns the exit code. Calling it with
    /// no arguments therefore still passes "--data" but no verb.
    /// </summary>
    private int Run(params string[] args) =>
        QuestionCommand.Run([.. args, "--data", _folder.Path], new Dictionary<string, string>(), _out, _error);

    private SqliteQuestionBank Bank => new(new Database(_folder[ServerHost.DatabaseFile], Database.DefaultBusyTimeout));

    [Fact]
    public void The_demo_bank_holds_sixteen_questions_in_each_category_the_client_shows()
    {
        var (categories, questions) = QuestionSeed.Read();
        Assert.Equal(128, questions.Count);
        // Categories run from 1 to 8, and 8 x 16 gives the 128 counted above.
        Assert.All(Enumerable.Range(1, 8), c => Assert.Equal(16, questions.Count(q => q.Category == c)));
        // No question text may occur twice, even in different categories.
        Assert.Equal(128, questions.Select(q => q.Text).Distinct().Count());
        // The right answer falls on each of the four places equally often, 128 / 4 = 32, so no
        // place is a better guess. Adding or changing a demo question must keep this balance.
        Assert.Equal([32, 32, 32, 32], questions.GroupBy(q => q.Right).OrderBy(g => g.Key).Select(g => g.Count()));
        // The client draws each category's tile with its own title: the bank must mean the same subject by each number.
        foreach (var category in categories)
        {
            var svg = File.ReadAllText(RepoPaths.Path("src", "Client", "content", "pictures", "match", $"category-{category.Number}-title.svg"));
            Assert.Equal(category.Name, ArabicText().Match(svg).Groups[1].Value);
        }
    }

    [Theory]
    [InlineData("bank.csv")]
    [InlineData("bank.json")]
    public void What_is_exported_imports_again_into_another_bank_unchanged(string file)
    {
        QuestionSeed.Run(Bank, _ => { });
        Assert.Equal(0, Run("export", _folder[file]));
        var exported = Bank.All();

        using var other = new TempFolder();
        Assert.Equal(0, QuestionCommand.Run(["import", _folder[file], "--data", other.Path], new Dictionary<string, string>(), _out, _error));
        var imported = new SqliteQuestionBank(new Database(other[ServerHost.DatabaseFile], Database.DefaultBusyTimeout)).All();
        Assert.Equal(exported.Select(Key), imported.Select(Key));
        Assert.Contains("128 questions added", _out.ToString());

        Assert.Equal(0, QuestionCommand.Run(["import", _folder[file], "--data", other.Path], new Dictionary<string, string>(), _out, _error));
        Assert.Contains("0 questions added, 128 already in the bank", _out.ToString());
    }

    [Fact]
    public void A_question_with_quotes_line_breaks_and_commas_survives_csv()
    {
        // The text as it must arrive. In the file the field is quoted, each inner quote is
        // doubled, and the comma and the line break stand inside the quotes, so the record runs
        // over two lines.
        var text = "قال \"نعم\", ثم\nمضى؟";
        File.WriteAllText(_folder["one.csv"], "category,question,answer1,answer2,answer3,answer4,right,points\n" +
            "4,\"قال \"\"نعم\"\", ثم\nمضى؟\",أ,\"ب, ج\",د,هـ,2,300\n");
        Assert.Equal(0, Run("import", _folder["one.csv"]));
        var q = Assert.Single(Bank.All());
        // The right answer is numbered from 1 and the array from 0: right = 2 points at
        // Answers[1], the one with a comma in it.
        Assert.Equal((4, text, "ب, ج", 2, 300), (q.Category, q.Text, q.Answers[1], q.Right, q.Points));
    }

    public static TheoryData<string, string, string[]> BadFiles => new()
    {
        { "bad.csv", "category,question,answer1,answer2,answer3,answer4,right,points\n9,سؤال,أ,ب,ج,د,5,0\n",
            ["line 2: category must be a whole number 1 to 8", "line 2: right must be 1 to 4", "line 2: points must be a whole number 1 to 1000"] },
        { "bad.csv", "category,question,answer1,answer2,answer3,answer4,right,points\n1,سؤال*,أ,أ,ج,,1,100\n1,صحيح,أ,ب,ج,د,1,100\n",
            ["line 2: question: '*' cannot be shown", "line 2: answer 4: empty text", "line 2: the four answers must differ"] },
        { "bad.csv", "q,a\n1,2\n", ["line 1: the header must be"] },
        { "bad.json", """[{"category":1,"question":"سؤال","answers":["أ","ب","ج"],"right":1,"points":100}]""", ["\"answers\" must be four texts"] },
        { "bad.json", """[{"category":1,"question":"a@b","answers":["أ","ب","ج","د^"],"right":1,"points":100}]""",
            ["question: '@' cannot be shown", "answer 4: '^' cannot be shown"] },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_with_faults_imports_nothing_and_names_each_fault(string file, string content, string[] faults)
    {
        File.WriteAllText(_folder[file], content);
        Assert.Equal(1, Run("import", _folder[file]));
        // Zero questions, even where part of the file was in order: the import is all or nothing.
        Assert.Equal(0, Bank.Count());
        var error = _error.ToString();
        Assert.Contains("nothing imported", error);
        Assert.All(faults, f => Assert.Contains(f, error));
    }

    private const string Header = "category,question,answer1,answer2,answer3,answer4,right,points\n";
    private const string Row = "1,سؤال,أ,ب,ج,د,1,100\n";

    public static TheoryData<string, string, string> UnreadableFiles => new()
    {
        { "bad.csv", Header + "1,\"open,a,b,c,d,1,100\n", "line 2: a quoted field is not closed" },
        { "bad.csv", Header + Row + "1,جرس\a,أ,ب,ج,د,1,100\n", "line 3: a control character (U+0007) is not allowed" },
        { "bad.csv", Header + "1,\"سطر\nثان\n\u001B[31m\",أ,ب,ج,د,1,100\n", "line 4: a control character (U+001B) is not allowed" },
        { "bad.csv", Header + "1,\0,أ,ب,ج,د,1,100\n", "line 2: a control character (U+0000) is not allowed" },
        { "bad.json", "{ nope", "line 1: not JSON: " },
        { "bad.json", """[{"category": 1, "question": "سؤال", "category": 2, "answers": ["أ","ب","ج","د"], "right": 1, "points": 100}]""",
            "line 1: the member \"category\" is given twice" },
        { "bad.json", "{\"questions\": [],\n \"questions\": []}", "line 2: the member \"questions\" is given twice" },
        { "bad.json", "[\n{\"category\": 1, \"answers\": [\"أ\",\"ب\",\"ج\",\"د\"], \"right\": 1, \"points\": 100,\n \"question\": \"nul\\u0000\"}]",
            "line 3: a control character (U+0000) is not allowed" },
        { "bad.json", "[{\"category\": 1, \"question\": \"q\", \"answers\": [\"\\u001B\",\"ب\",\"ج\",\"د\"], \"right\": 1, \"points\": 100}]",
            "line 1: a control character (U+001B) is not allowed" },
        { "bad.json", "[{\"category\": 1, \"extra\": {\"a\": 1, \"a\": 2}}]", "line 1: the member \"a\" is given twice" },
    };

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void A_file_that_cannot_be_read_as_one_is_refused_in_one_line_with_exit_code_2(string file, string content, string reason)
    {
        File.WriteAllText(_folder[file], content);
        Assert.Equal(2, Run("import", _folder[file]));
        Assert.Equal(0, Bank.Count());
        var line = Assert.Single(_error.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal($"{_folder[file]}: nothing imported: {reason}", line[..Math.Min(line.Length, _folder[file].Length + 20 + reason.Length)]);
    }

    [Fact]
    public void A_file_over_the_size_cap_or_not_utf8_is_refused_before_it_is_parsed()
    {
        using (var big = File.Create(_folder["big.csv"]))
            big.SetLength(QuestionFile.MaxFileBytes + 1);
        Assert.Equal(2, Run("import", _folder["big.csv"]));
        File.WriteAllBytes(_folder["latin.csv"], [.. System.Text.Encoding.UTF8.GetBytes(Header), 0x31, 0x2C, 0xE9, 0x0A]);
        Assert.Equal(2, Run("import", _folder["latin.csv"]));
        Assert.Equal(
            [$"{_folder["big.csv"]}: nothing imported: 257 MB, more than the 256 MB a question file may have",
             $"{_folder["latin.csv"]}: nothing imported: not UTF-8 text"],
            _error.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void Without_a_verb_or_a_file_the_usage_is_shown()
    {
        // Exit code 2 means the command line was incomplete, first without a verb, then without a
        // file. A complete command whose file does not exist gives 1.
        Assert.Equal(2, Run());
        Assert.Equal(2, Run("import"));
        Assert.Equal(1, Run("import", _folder["missing.csv"]));
        Assert.Contains("usage: questions import FILE", _error.ToString());
    }

    /// <summary>
    /// The content of a question as one string, with its answers in order. The id is left out
    /// because it belongs to the bank and not to the question.
    /// </summary>
    private static string Key(Question q) => $"{q.Category}|{q.Text}|{string.Join('|', q.Answers)}|{q.Right}|{q.Points}";

    /// <summary>
    /// Finds the first stretch of text between two tags that holds at least one character from
    /// U+0600 to U+06FF, and captures the whole stretch. Excluding angle brackets keeps the match
    /// inside a single text element.
    /// </summary>
    [GeneratedRegex(@">([^<>]*[\u0600-\u06FF][^<>]*)<")]
    private static partial Regex ArabicText();
}
