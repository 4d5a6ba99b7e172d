using System.Text.Json.Nodes;

namespace Protocol;

/// <summary>"CUFA", the answer to "S_CUFA": the current sponsor manifest version, the version rule the application
/// must meet ("VU") and the store page the update button opens ("VUAd").</summary>
public sealed record UpdateCheck(int AdsV, string VU, string VUAd) : IPayload<UpdateCheck>
{
    public JsonObject ToJson() => new() { [Members.AdsV] = AdsV, [Members.VU] = VU, [Members.VUAd] = VUAd };

    public static PayloadRead<UpdateCheck> Read(JsonObject? json)
    {
        var r = new PayloadReader(json);
        return r.Result(new UpdateCheck(r.Int(Members.AdsV), r.Text(Members.VU), r.Text(Members.VUAd)));
    }
}

/// <summary>
/// "AdsV", the answer to "GetAdsV": the sponsor manifest. Three video addresses (home screen, duel opening, duel
/// results) and one picture address per question of the first three duels, "Eq" + match + question, slot
/// (match − 1) × 8 + question − 1. An empty address is a slot without an ad. "nm" and "s" are carried along; clients
/// do not use them.
/// </summary>
public sealed record AdsManifest(int AdsV, string Home, string Vss, string Vse, IReadOnlyList<string> Eq, int nm, int s)
    : IPayload<AdsManifest>
{
    public const int Matches = 3;
    public const int Questions = 8;
    public const int PictureSlots = Matches * Questions;

    /// <summary>The most a client takes of one sponsor video or picture; the server names nothing larger.</summary>
    public const long MaxVideoBytes = 200L << 20, MaxPictureBytes = 10L << 20;

    public static int Slot(int match, int question) => (match - 1) * Questions + question - 1;

    /// <summary>The picture keys in slot order: "Eq11" (slot 0) to "Eq18", "Eq21" (slot 8) to "Eq38" (slot 23).</summary>
    public static readonly IReadOnlyList<string> PictureKeys =
        [.. Enumerable.Range(1, Matches).SelectMany(m => Enumerable.Range(1, Questions).Select(q => NumberedMembers.Eq(m, q)))];

    /// <summary>The picture slot a key fills, or null for a key that names none.</summary>
    public static int? SlotOf(string key)
    {
        for (var slot = 0; slot < PictureKeys.Count; slot++)
            if (PictureKeys[slot] == key)
                return slot;
        return null;
    }

    public JsonObject ToJson()
    {
        var json = new JsonObject { [Members.AdsV] = AdsV, [Members.Home] = Home, [Members.Vss] = Vss, [Members.Vse] = Vse };
        for (var slot = 0; slot < PictureSlots; slot++)
            json[PictureKeys[slot]] = Eq[slot];
        json[Members.nm] = nm;
        json[Members.s] = s;
        return json;
    }

    public static PayloadRead<AdsManifest> Read(JsonObject? json)
    {
        var r = new PayloadReader(json);
        var pictures = new string[PictureSlots];
        for (var slot = 0; slot < PictureSlots; slot++)
            pictures[slot] = r.Text(PictureKeys[slot]);
        return r.Result(new AdsManifest(r.Int(Members.AdsV), r.Text(Members.Home), r.Text(Members.Vss), r.Text(Members.Vse),
            pictures, r.OptionalInt(Members.nm) ?? 0, r.OptionalInt(Members.s) ?? 0));
    }
}
