using Toolkit.Content;

namespace Client.Match;

/// <summary>
/// The paths of a team duel layout ("matchsf"): side 1 under "1/1", side 2 under "2/2", each with its team picture
/// at "pic/pic" and its members at "pic (1)/pic" to "pic (4)/pic".
/// </summary>
public static class DuelLayout
{
    /// <summary>The team pictures of side 1 and side 2.</summary>
    public static ScreenPath[] TeamPictures(ScreenPath teams) => [teams.Child("1/1/pic/pic"), teams.Child("2/2/pic/pic")];

    /// <summary>Member pictures: side 1's members 1 to 4, then side 2's; see <see cref="Member"/>.</summary>
    public static ScreenPath[] MemberPictures(ScreenPath teams) =>
        [.. new[] { 1, 2 }.SelectMany(side => Enumerable.Range(1, 4).Select(m => teams.Child($"{side}/{side}/pic ({m})/pic")))];

    /// <summary>Member <paramref name="member"/> of side <paramref name="side"/> in a list laid out as <see cref="MemberPictures"/> lays it.</summary>
    public static ScreenPath Member(ScreenPath[] members, int side, int member) => members[(side - 1) * 4 + member - 1];
}
