using System.Globalization;

namespace Server.Accounts;

/// <summary>A viewer's member in the Redis leaderboard. Redis orders equal scores by member, bytewise, and the
/// reverse range reverses that too; so a lower account id must make a greater member: the member is
/// <see cref="long.MaxValue"/> less the id, in a fixed width of digits.</summary>
public static class LeaderboardMember
{
    public const int Digits = 19;

    public static string Of(long accountId) =>
        accountId > 0 ? (long.MaxValue - accountId).ToString("D19", CultureInfo.InvariantCulture) : throw new ArgumentOutOfRangeException(nameof(accountId));

    /// <summary>The account id of a member; null for anything that is no member.</summary>
    public static long? IdOf(string? member) =>
        member is { Length: Digits } && long.TryParse(member, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value < long.MaxValue
            ? long.MaxValue - value
            : null;
}
