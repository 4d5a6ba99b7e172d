using System.Reflection;
using System.Text.Json.Nodes;

namespace Protocol.Tests;

public class PayloadTests
{
    /// <summary>
    /// Must stay above Samples, since static initialisers run in textual order and Samples would
    /// otherwise be built from null. The ranges cut six entries from it: Eight[..6] is 1 to 6,
    /// Eight[2..] is 3 to 8.
    /// </summary>
    private static readonly string[] Eight = ["1", "2", "3", "4", "5", "6", "7", "8"];

    /// <summary>One filled-in example of every payload type, each member set to a value of its own.</summary>
    public static readonly object[] Samples =
    [
        new DuelOpening("T", true, 1, 2, 3, ["10", "0", "5.5", "0", "0", "0", "0", "20"], [3, 1, 5, 2, 4, 7, 8, 6]),
        new DuelOpening("L", false, 3, 4, 2, [], []),
        new CategoryChoice(["2", "0", "1", "3", "3", "3", "3", "1"], Eight, true, 1, 2, 1, [], []),
        new CategoryPick(7),
        new QuestionLoading("L", true, 2, 3, 4, [], [], 5, 8, 40, 120, 80),
        new Question("T", false, 1, 2, 1, Eight, [1, 2, 3, 4, 5, 6, 7, 8], "q-17", "من قال \"نعم\"؟\nاختر", "\"أ\"", "ب", "ج", "د",
            3, 20, 4, [], [], 0, 0),
        new Question("L", true, 1, 2, 1, [], [], "q-18", "سؤال", "أ", "ب", "ج", "د", 1, 10, 2, [10, 0, 20, 5], [0, 0, 0, 30], 35, 30),
        new ViewerScore(123.5f),
        new ContestantAnswer("6", "pw", 2, "13.47", 1, 0),
        new ViewerAnswer("amal", "pw", 4, 87.25f),
        new AnswerRequest("6"),
        new ReplayedAnswer(3, 2, "3", 4, 2, 3),
        new ReplayedAnswer(1, 1, "4", 0, null, null),
        new Reveal(true, 1, 2, 3, [1, 0, 2, 4], [3, 3, 0, 1]),
        new QuestionResults("T", true, 2, 8, 1, 2, 50, 40, Eight, [3, 1, 5, 2, 4, 7, 8, 6]),
        new DuelResults(false, 3, 4, 90, 110, 2),
        new ProgrammeEnd("L", 3, true, 1, 3, new MatchRecords([50, 60, 70], [40, 80, 65], [1, 4, 1]), null, null),
        new ProgrammeEnd("T", 3, true, 0, 0, null, new EightBoard(Eight, [0, 1, 2, 3, 60, 61, 62, 63], Eight, [8, 7, 6, 5, 4, 3, 2, 1], 2), null),
        new ProgrammeEnd("M", 6, false, 0, 0, null, null, new SixBoard(Eight[..6], [6, 5, 4, 3, 2, 1], ["11", "12", "13", "14", "15", "16"], ["a", "b", "c", "d", "e", "f"])),
        new RegisterRequest("amal", "pw", "أمل", "13", "0500", "a@b.c", "true"),
        LoginOutcome.Failed("notregister"),
        new LoginOutcome("v", false, null, null, null, null, null, null),
        new LoginOutcome("v", true, new ViewerProfile(12.5f, 60, "0500"), "L", 1,
            new TeamBoard([.. Enumerable.Range(1, 16).Select(k => "c" + k)], [1, 2, 3, 4], new MatchRecords([1, 2, 3], [4, 5, 6], [0, 0, 1])), null, null),
        new LoginOutcome("v", true, new ViewerProfile(0, 0, "x"), "M", 2, null, null,
            new SixBoard(Eight[..6], [0, 1, 2, 3, 4, 5], Eight[..6], Eight[2..])),
        new LoginOutcome("p", null, null, "T", null, null, new EightBoard(Eight, [0, 1, 2, 3, 4, 5, 6, 7], Eight, [1, 2, 3, 4, 5, 6, 7, 8], 1), null),
        new LoginOutcome("p", null, null, "M", 2,
            new TeamBoard([.. Enumerable.Range(1, 16).Select(k => "c" + k)], [4, 3, 2, 1], new MatchRecords([0, 0, 0], [0, 0, 0], [0, 0, 0])), null, null),
        new StateReply("nocredit"),
        new PasswordChange("amal", "old", "new"),
        new RecoveryMail("a@b.c"),
        new RecoveryCode("123456", "new", "amal"),
        new RecoveryReply(true),
        new RecoveryReply(false),
        new Schedule("true", true, false, 1_064_953_470),
        new Schedule(null, false, false, 0),
        new ProgrammeState("2", "1"),
        new ProgrammeWait("q-3", "1", "3"),
        new Top10("true", [.. Enumerable.Range(1, 10).Select(i => new Top10Place("n" + i, (100 - i).ToString(), (i * 3).ToString(), "p" + i))]),
        new Top10("false", []),
        new Rank("17"),
        new RequestKind(RequestKind.Group),
        new GroupRequest("amal", "pw", ["أ", "ب", "", "د"]),
        new UpdateCheck(4, "1.2.*", "https://store.example/app"),
        new AdsManifest(5, "h.mp4", "vs.mp4", "ve.mp4", [.. Enumerable.Range(0, 24).Select(i => i % 5 == 0 ? "" : "eq" + i + ".png")], 1, 0),
    ];

    public static TheoryData<string, object> Cases()
    {
        var data = new TheoryData<string, object>();
        // The case name carries the type and its JSON, so two samples of one type can be told
        // apart in a test report.
        foreach (var sample in Samples)
            data.Add(sample.GetType().Name + " " + ((dynamic)sample).ToJson().ToJsonString(), sample);
        return data;
    }

    [Fact]
    public void Every_payload_type_has_a_sample()
    {
        // Finds the types by reflection over the assembly that declares IPayload, so a new payload
        // type fails here until Samples has one, and the theories then cover it too.
        var types = typeof(IPayload<>).Assembly.GetTypes().Where(IsPayload).ToHashSet();
        Assert.Empty(types.Except(Samples.Select(s => s.GetType())));
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void What_one_side_writes_the_other_reads_back(string name, object sample)
    {
        // The name only labels the case; the discard marks it as deliberately unused.
        _ = name;
        var wire = Write(sample);
        var read = ReadBack(sample.GetType(), JsonNode.Parse(wire) as JsonObject);
        Assert.Null(read.Problem);
        // Comparing wire text and not objects checks array members by content, where comparing the
        // arrays themselves would go by reference.
        Assert.Equal(wire, Write(read.Value!));
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Numbers_sent_as_strings_read_the_same(string name, object sample)
    {
        _ = name;
        var json = (JsonObject)JsonNode.Parse(Write(sample))!;
        // ToList takes a snapshot, because assigning json[key] changes the object being walked.
        // Only top-level numbers are quoted, so 5 becomes "5"; numbers inside arrays or nested
        // objects stay as they are.
        foreach (var (key, value) in json.ToList())
            if (value is JsonValue v && v.GetValueKind() == System.Text.Json.JsonValueKind.Number)
                json[key] = v.ToJsonString();
        var read = ReadBack(sample.GetType(), json);
        Assert.Null(read.Problem);
        // Quotes are dropped from both texts, so this compares digits and member order but not
        // whether a value is written back quoted.
        Assert.Equal(Write(sample).Replace("\"", ""), Write(read.Value!).Replace("\"", ""));
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Taking_any_member_away_names_it_or_leaves_an_optional_gap(string name, object sample)
    {
        _ = name;
        var wire = (JsonObject)JsonNode.Parse(Write(sample))!;
        foreach (var key in wire.Select(m => m.Key).ToList())
        {
            // A fresh clone for each key means exactly one member is missing at a time, so a
            // reported problem can only be blamed on that key.
            var json = (JsonObject)wire.DeepClone();
            json.Remove(key);
            var read = ReadBack(sample.GetType(), json);
            if (read.Problem is { } problem)
            {
                Assert.Equal(key, problem.Member);
                continue;
            }
            // An optional member reads as absent or as its default, never as a value it did not carry.
            var written = (JsonObject)JsonNode.Parse(Write(read.Value!))!;
            // A member that is not written back, or is written as null, an array or an object,
            // passes unchecked. A plain value must be a default: 0, false, or an empty string once
            // its quotes are trimmed.
            if (written[key] is JsonValue value)
                Assert.Contains(value.ToJsonString().Trim('"'), new[] { "", "0", "false" });
        }
    }

    /// <summary>
    /// Each text is read as every sampled type, so its members need not belong together. They mix
    /// nested values where text may be expected, numbers out of range such as 1e400, half-numeric
    /// text such as 12ab, lone surrogates and a repeated key.
    /// </summary>
    public static TheoryData<string> OddPayloads => new()
    {
        "{}",
        """{"t":{"x":1},"ve":[1,2],"nm":"1e400","np1":"\ud800","np2":null,"sp":"*","mr":"12ab"}""",
        """{"state":"v","privacy":"true","score":"NaN","country":"64","t":"T","fn1":1,"fn1":2}""",
        """{"state":"true","name1":"\udfff","cqs":"-","sqs":"1-2","ss1":"a-b-c-d","aq":"","user":"","pass":"","a":"-"}""",
    };

    [Theory]
    [MemberData(nameof(OddPayloads))]
    public void Reading_odd_input_never_throws_and_names_a_member(string json)
    {
        // Distinct, because several samples share a type and the outcome depends only on type and
        // text. An exception inside Read comes out of the reflective call and fails the test.
        foreach (var type in Samples.Select(s => s.GetType()).Distinct())
        {
            var read = ReadBack(type, JsonNode.Parse(json) as JsonObject);
            Assert.True(read.Problem is not null || read.Value is not null, type.Name);
            // The pattern demands a quoted, non-empty member name at the start of the message, so
            // whoever reads it learns which member was at fault.
            if (read.Problem is { } problem)
                Assert.Matches("^member \"[^\"]+\" ", problem.ToString());
        }
        Assert.False(ReadBack(typeof(Question), null).Problem is null);
    }

    [Fact]
    public void Question_texts_travel_without_double_quotes_or_line_breaks()
    {
        // Index 5 is the first Question, the one with quotes and a line break in its texts.
        // Inserting a sample before it breaks this cast or the expected strings.
        var question = (Question)Samples[5];
        var json = question.ToJson();
        // On the wire a double quote becomes ^ and a line break becomes @. The round trip compares
        // wire with wire and would accept other marks, so the exact characters are pinned here.
        Assert.Equal("من قال ^نعم^؟@اختر", json[Members.q]!.GetValue<string>());
        Assert.Equal("^أ^", json[Members.a1]!.GetValue<string>());
    }

    [Fact]
    public void The_reveal_and_the_manifest_number_their_members_as_the_wire_does()
    {
        var reveal = ((Reveal)Samples.First(s => s is Reveal)).ToJson();
        // The comparison is order-sensitive: moving a member in ToJson fails here even if its
        // value is right.
        Assert.Equal(["ve", "np1", "np2", "nqm", "ans11", "ans12", "ans13", "ans14", "ans21", "ans22", "ans23", "ans24"],
            reveal.Select(m => m.Key));
        var manifest = ((AdsManifest)Samples.First(s => s is AdsManifest)).ToJson();
        // Sample entry 17 is filled because 17 % 5 is 2; multiples of 5 are empty. Eq32 must
        // therefore carry index 17, the same slot that Slot(3, 2) returns.
        Assert.Equal("eq17.png", manifest["Eq32"]!.GetValue<string>());
        Assert.Equal(17, AdsManifest.Slot(3, 2));
    }

    [Theory]
    [InlineData("true", true)]
    [InlineData("TRUE", true)]
    [InlineData("false", false)]
    [InlineData("yes", false)]
    public void Viewers_take_part_when_ve_is_true_in_any_letter_case(string ve, bool expected)
    {
        // Starting from true shows that a false result came from the replaced string. A word such
        // as yes reads as false and not as a problem, since Value must be present.
        var json = new DuelResults(true, 1, 2, 0, 0, 1).ToJson();
        json[Members.ve] = ve;
        Assert.Equal(expected, DuelResults.Read(json).Value!.ve);
    }

    [Fact]
    public void An_eight_format_end_reads_without_countries_and_with_all_of_them_or_names_the_one_missing()
    {
        var end = (ProgrammeEnd)Samples.First(s => s is ProgrammeEnd { t: "T" });
        var json = end.ToJson();
        foreach (var k in Enumerable.Range(1, EightBoard.Contestants))
            json.Remove(NumberedMembers.cf(k));
        var read = ProgrammeEnd.Read(json);
        Assert.Empty(read.Value!.Eight!.cf);
        Assert.DoesNotContain(read.Value.ToJson(), m => m.Key.StartsWith("cf", StringComparison.Ordinal));

        var partial = end.ToJson();
        partial.Remove(NumberedMembers.cf(5));
        Assert.Equal("cf5", ProgrammeEnd.Read(partial).Problem!.Member);
    }

    /// <summary>
    /// Implemented interfaces are closed, such as IPayload&lt;Rank&gt;, so each is reduced to its
    /// generic definition before comparing.
    /// </summary>
    private static bool IsPayload(Type type) =>
        type.GetInterfaces().Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IPayload<>));

    /// <summary>
    /// Dynamic binding finds ToJson on the runtime type, so it has to be a public method there; an
    /// explicit interface implementation would not be found.
    /// </summary>
    private static string Write(object payload) => ((JsonObject)((dynamic)payload).ToJson()).ToJsonString();

    /// <summary>
    /// Read is static and reachable only through a type parameter, so the runtime type is fed to
    /// ReadAs by reflection. The cast unboxes a tuple, so its types must match the return type of
    /// ReadAs exactly; a mismatch fails only at run time.
    /// </summary>
    private static (object? Value, PayloadProblem? Problem) ReadBack(Type type, JsonObject? json) =>
        ((object? Value, PayloadProblem? Problem))typeof(PayloadTests).GetMethod(nameof(ReadAs), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(type).Invoke(null, [json])!;

    /// <summary>
    /// Widens the typed value to object so that one signature serves all payload types.
    /// </summary>
    private static (object? Value, PayloadProblem? Problem) ReadAs<T>(JsonObject? json) where T : class, IPayload<T>
    {
        var read = T.Read(json);
        return (read.Value, read.Problem);
    }
}
