using System.Text.Json.Nodes;

namespace Protocol;

// The home screen: schedule, programme state, leaderboard, rank and participation requests. "S-TF", "TimePlayer",
// "getrank", "setReqViewersS", "csv" and "answercheck" carry the Credentials object; "checkstate", "S_GTop10" and
// "RT" carry nothing.

/// <summary>
/// "CTF": when the next programme starts ("time", a <see cref="MinuteCount"/>) and whether contestants may play and
/// viewers follow. "PlayersEnable" true with "ViewersEnable" false is the test mode; both true is a programme on air.
/// "state" (read by contestants only) is "false" when the contestant's login is no longer valid. The two flags are
/// null when they carry anything but "true" or "false".
/// <paramref name="nothingAhead"/>: no programme is scheduled (none yet, the last has ended, or it was stopped); both
/// flags then travel as "none" and "time" as 0, which no home screen may count down to.
/// </summary>
public sealed record Schedule(string? state, bool? PlayersEnable, bool? ViewersEnable, int time, bool nothingAhead = false) : IPayload<Schedule>
{
    public const string None = "none";

    /// <summary>The reply when no programme lies ahead.</summary>
    public static Schedule NothingAhead(string? state) => new(state, null, null, 0, nothingAhead: true);

    public JsonObject ToJson()
    {
        var json = new JsonObject();
        if (state is not null)
            json[Members.state] = state;
        json[Members.PlayersEnable] = nothingAhead ? None : PlayersEnable is { } players ? Wire.Flag(players) : "";
        json[Members.ViewersEnable] = nothingAhead ? None : ViewersEnable is { } viewers ? Wire.Flag(viewers) : "";
        json[Members.time] = time;
        return json;
    }

    public static PayloadRead<Schedule> Read(JsonObject? json)
    {
        var r = new PayloadReader(json);
        var nothing = r.OptionalText(Members.PlayersEnable) == None && r.OptionalText(Members.ViewersEnable) == None;
        return r.Result(new Schedule(r.OptionalText(Members.state), r.StrictFlag(Members.PlayersEnable),
            r.StrictFlag(Members.ViewersEnable), nothing ? 0 : r.Int(Members.time), nothing));
    }
}

/// <summary>"menu": the programme's state for the home screen's state line: the match "nm" ("1" to "6") and the code "s" ("0" to "3").</summary>
public sealed record ProgrammeState(string nm, string s) : IPayload<ProgrammeState>
{
    public JsonObject ToJson() => new() { [Members.nm] = nm, [Members.s] = s };

    public static PayloadRead<ProgrammeState> Read(JsonObject? json)
    {
        var r = new PayloadReader(json);
        return r.Result(new ProgrammeState(r.Text(Members.nm), r.Text(Members.s)));
    }
}

/// <summary>"wait": as "menu", while a question "n" is running; a client already showing that question stays on it.</summary>
public sealed record ProgrammeWait(string n, string nm, string s) : IPayload<ProgrammeWait>
{
    public JsonObject ToJson() => new() { [Members.n] = n, [Members.nm] = nm, [Members.s] = s };

    public static PayloadRead<ProgrammeWait> Read(JsonObject? json)
    {
        var r = new PayloadReader(json);
        return r.Result(new ProgrammeWait(r.Text(Members.n), r.Text(Members.nm), r.Text(Members.s)));
    }
}

/// <summary>One leaderboard place: texts shown as sent ("country" is the country's row).</summary>
public sealed record Top10Place(string name, string score, string country, string picname);

/// <summary>"CTop10": "state" "true" with the ten places ("name" i, "score" i, "country" i, "picname" i), or "false" alone.</summary>
public sealed record Top10(string state, IReadOnlyList<Top10Place> Places) : IPayload<Top10>
{
    public const int Count = 10;

    public JsonObject ToJson()
    {
        var json = new JsonObject { [Members.state] = state };
        for (var i = 1; i <= Places.Count; i++)
        {
            var place = Places[i - 1];
            json[NumberedMembers.name(i)] = place.name;
            json[NumberedMembers.score(i)] = place.score;
            json[NumberedMembers.country(i)] = place.country;
            json[NumberedMembers.picname(i)] = place.picname;
        }
        return json;
    }

    public static PayloadRead<Top10> Read(JsonObject? json)
    {
        var r = new PayloadReader(json);
        var state = r.Text(Members.state);
        if (state != "true")
            return r.Result(new Top10(state, []));
        var places = Enumerable.Range(1, Count).Select(i => new Top10Place(r.Text(NumberedMembers.name(i)),
            r.Text(NumberedMembers.score(i)), r.Text(NumberedMembers.country(i)), r.Text(NumberedMembers.picname(i)))).ToList();
        return r.Result(new Top10(state, places));
    }

    /// <summary>Place <paramref name="i"/> (1 to 10) as sent; null when a member is missing or its country is not a row of
    /// the country table. A reply may carry fewer places than ten, so each place is read on its own.</summary>
    public static Top10Place? ReadPlace(JsonObject? json, int i)
    {
        var r = new PayloadReader(json);
        var place = new Top10Place(r.Text(NumberedMembers.name(i)), r.Text(NumberedMembers.score(i)),
            r.Text(NumberedMembers.country(i)), r.Text(NumberedMembers.picname(i)));
        r.Country(NumberedMembers.country(i));
        return r.Problem is null ? place : null;
    }
}

/// <summary>"checkrank": the viewer's rank, shown as sent.</summary>
public sealed record Rank(string r) : IPayload<Rank>
{
    public JsonObject ToJson() => new() { [Members.r] = r };

    public static PayloadRead<Rank> Read(JsonObject? json)
    {
        var reader = new PayloadReader(json);
        return reader.Result(new Rank(reader.Text(Members.r)));
    }
}

/// <summary>"CRT": which participation request is open, "S" (one person) or "F" (a group of four).</summary>
public sealed record RequestKind(string r) : IPayload<RequestKind>
{
    public const string Single = "S";
    public const string Group = "F";

    public JsonObject ToJson() => new() { [Members.r] = r };

    public static PayloadRead<RequestKind> Read(JsonObject? json)
    {
        var reader = new PayloadReader(json);
        return reader.Result(new RequestKind(reader.Text(Members.r)));
    }
}

/// <summary>"setReqViewersN": a group request, the four names as typed ("name1" to "name4"). "setReqViewersS" carries the Credentials alone.</summary>
public sealed record GroupRequest(string user, string pass, IReadOnlyList<string> Names) : IPayload<GroupRequest>
{
    public const int Count = 4;

    public JsonObject ToJson()
    {
        var json = new JsonObject { [Members.user] = user, [Members.pass] = pass };
        for (var i = 1; i <= Count; i++)
            json[NumberedMembers.name(i)] = Names[i - 1];
        return json;
    }

    public static PayloadRead<GroupRequest> Read(JsonObject? json)
    {
        var r = new PayloadReader(json);
        return r.Result(new GroupRequest(r.Text(Members.user), r.Text(Members.pass), r.Texts(NumberedMembers.name, Count)));
    }

    public override string ToString() => $"GroupRequest {{ user = {user} }}";
}
