using Protocol;

namespace Client.Ads;

/// <summary>
/// The sponsor slots: three video slots (0 the home screen, 1 the duel opening, 2 the duel results), each cached as
/// "v" + slot + ".mp4", and twenty-four picture slots, one per question of the first three duels (the manifest's keys,
/// <see cref="AdsManifest.PictureKeys"/>). Slots that share an address are downloaded once, under their slot list:
/// the slots in ascending order joined by "-", such as "2-5-17".
/// </summary>
public static class AdSlots
{
    public const int Videos = 3;
    public const int Pictures = AdsManifest.PictureSlots;

    /// <summary>The cached file of video slot <paramref name="slot"/>: "v0.mp4", "v1.mp4" or "v2.mp4".</summary>
    public static string VideoFile(int slot) => VideoName(slot) + ".mp4";

    /// <summary>The name the readiness test looks for: "v0", "v1" or "v2".</summary>
    public static string VideoName(int slot) => "v" + slot;

    /// <summary>Each distinct address that is not empty, where it first occurs, with the slot list of every slot that holds it.</summary>
    public static IReadOnlyList<(string Address, string SlotList)> Group(IReadOnlyList<string> addresses)
    {
        var groups = new List<(string, string)>();
        var taken = new bool[addresses.Count];
        for (var i = 0; i < addresses.Count; i++)
        {
            if (taken[i] || addresses[i].Length == 0)
                continue;
            var slots = new List<int> { i };
            for (var j = i + 1; j < addresses.Count; j++)
                if (!taken[j] && addresses[j] == addresses[i])
                {
                    taken[j] = true;
                    slots.Add(j);
                }
            groups.Add((addresses[i], string.Join("-", slots)));
        }
        return groups;
    }

    /// <summary>The slot numbers of a slot list; parts that are no slot number are left out.</summary>
    public static IEnumerable<int> SlotsOf(string slotList, int slotCount) =>
        slotList.Split('-').Select(p => int.TryParse(p, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : -1)
            .Where(s => s >= 0 && s < slotCount);
}
