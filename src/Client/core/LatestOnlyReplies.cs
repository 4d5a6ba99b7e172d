using Protocol;

namespace Client.Core;

/// <summary>
/// The incoming events where only the latest counts: each replaces what an earlier one of its kind said, and none
/// starts or ends anything a later one would not. A channel that holds several of one kind hands the handler only
/// the last. Phase events, <see cref="ToClient.gav"/>, the answers to requests the user made and the schedule (each of whose replies
/// starts the next minute's poll, and whose "false" ends a contestant's login) are not among them.
/// </summary>
public static class LatestOnlyReplies
{
    public static readonly IReadOnlySet<string> Names = new HashSet<string>(StringComparer.Ordinal)
    {
        // The leaderboard, the viewer's rank and the sponsor manifest: each is the whole of what it shows.
        ToClient.CTop10,
        ToClient.checkrank,
        ToClient.AdsV,
        // The 3-second poll's answer: the version and sponsor version as they are now.
        ToClient.CUFA,
        // The server asking whether this client is there: one answer says so.
        ToClient.checkonline,
    };
}
