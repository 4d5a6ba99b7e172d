using Server.Programme.Rules;

namespace Server.Tests.Programme;

/// <summary>The server's own rules with numbers in them, each as a table of cases; those both sides share are tested with the protocol.</summary>
public sealed class RuleTests
{
    /// <summary>
    /// The position in the list, counted from 1, is the category. In the first row the largest
    /// count, 4, stands sixth. Equal counts go to the lower number, and 0 means that no category
    /// has a question left.
    /// </summary>
    [Theory]
    [InlineData("3 0 2 1 0 4 1 2", 6)]
    [InlineData("5 5 0 0 0 0 0 5", 1)]
    [InlineData("0 0 0 0 0 0 0 1", 8)]
    [InlineData("0 0 0 0 0 0 0 0", 0)]
    public void Without_a_choice_the_category_with_most_questions_left(string left, int expected) =>
        Assert.Equal(expected, CategoryChoice.Fallback(left.Split(' ').Select(int.Parse).ToArray()));

    /// <summary>
    /// Counted like the fallback, but over votes: categories 2 and 4 tie at four votes and 2 wins.
    /// Without a single vote the result is 0, which names no category.
    /// </summary>
    [Theory]
    [InlineData("0 4 0 4 1 0 0 0", 2)]
    [InlineData("0 0 0 0 0 0 0 9", 8)]
    [InlineData("0 0 0 0 0 0 0 0", 0)]
    public void The_viewers_majority_ties_to_the_lower_category(string votes, int expected) =>
        Assert.Equal(expected, CategoryChoice.Majority(votes.Split(' ').Select(int.Parse).ToArray()));

    /// <summary>
    /// The fault is null when the text can be shown; otherwise the message names the offending
    /// character or says the text is empty. Spaces alone count as empty.
    /// </summary>
    [Theory]
    [InlineData("عادي", null)]
    [InlineData("ب^ج", "'^'")]
    [InlineData("a@b", "'@'")]
    [InlineData("نجمة*", "'*'")]
    [InlineData("  ", "empty")]
    public void Texts_the_client_cannot_show_faithfully_are_refused(string text, string? fault)
    {
        var found = WireText.QuestionFault(text);
        if (fault is null)
            Assert.Null(found);
        else
            Assert.Contains(fault, found);
        // Answers must keep to one line. Questions may hold a line break, as the CSV import test
        // relies on.
        Assert.Contains("one line", WireText.AnswerFault("سطر\nسطر"));
    }
}
