using System.Text.Json.Nodes;
using Client.Core;
using Client.Home;
using Client.Match;
using Client.Tests.Harness;
using Client.Tests.Home;

namespace Client.Tests.Match;

/// <summary>A logged-in viewer or contestant on the home screen, and phase events that carry every member any handler reads.</summary>
internal static class MatchFixture
{
    public const string Question = "ما عاصمة ^المغرب^؟@اختر إجابة";

    /// <param name="user">A viewer's name, or a contestant's number when <paramref name="contestant"/> is true.</param>
    public static ClientHarness OnHome(bool contestant = false, string user = "viewer7", string format = "L", Action<ClientHarness>? arrange = null)
    {
        var client = HomeFixture.LoggedIn(contestant ? "p" : "v", user, format, arrange);
        client.Player.MType = format;
        return client;
    }

    /// <summary>A phase event's payload with every member any handler reads; <paramref name="members"/> change or add members.</summary>
    public static JsonObject Phase(params (string Member, JsonNode? Value)[] members)
    {
        var e = new JsonObject
        {
            ["t"] = "L",
            ["ve"] = "true",
            ["nm"] = "1",
            ["np1"] = "1",
            ["np2"] = "2",
            ["sc1"] = "120",
            ["sc2"] = "80",
            ["nqm"] = 1,
            ["nqg"] = 3,
            ["sq"] = 200,
            ["sp"] = "10*20*30*40*50*60*70*80",
            ["mr"] = "31524786",
            ["cqs"] = "3-0-2-1-0-4-1-2",
            ["sqs"] = "100-200-300-400-500-600-700-800",
            ["n"] = "q1",
            ["q"] = Question,
            ["a1"] = "الرباط",
            ["a2"] = "فاس",
            ["a3"] = "مراكش",
            ["a4"] = "طنجة",
            ["aq"] = 1,
            ["ss1"] = "10-20-30-60",
            ["ss2"] = "0-40-40-0",
            ["np"] = "1",
            ["p"] = 1,
            ["a"] = 2,
            ["win1"] = 1,
            ["win2"] = 3,
            ["s"] = "75.5",
            ["nmt"] = 2,
        };
        for (var side = 1; side <= 2; side++)
            for (var k = 1; k <= 4; k++)
                e[$"ans{side}{k}"] = k == 1 ? 1 : 2;
        for (var k = 1; k <= 8; k++)
        {
            e["fn" + k] = "متسابق " + k;
            e["sp" + k] = (k * 10).ToString();
            e["mr" + k] = 9 - k;
            e["cf" + k] = k;
            e["mt" + k] = "mt" + k;
            e["mq" + k] = "mq" + k;
        }
        for (var i = 1; i <= 3; i++)
        {
            e["SP1N" + i] = 100 * i;
            e["SP2N" + i] = 50 * i;
            e["WIN" + i] = i == 3 ? 0 : i;
        }
        foreach (var (member, value) in members)
            e[member] = value?.DeepClone();
        return e;
    }

    public static void Send(this ClientHarness client, string eventName, params (string Member, JsonNode? Value)[] members)
    {
        client.Channel.Inject(eventName, Phase(members));
        client.Advance(1.0 / ClientHarness.Fps);
    }

    /// <summary>A question through its loading and its screen, into the open answer window (which opens 7 s or, with sound effects, 8.6 s after the question).</summary>
    public static void ToOpenWindow(this ClientHarness client, params (string Member, JsonNode? Value)[] members)
    {
        client.Send("StartLoadingStart", members);
        client.Advance(1.5);
        client.Send("StartInGame", members);
        client.Advance(9);
    }

    public static IEnumerable<SentEvent> Sent(this ClientHarness client, string name) => client.Channel.SentNamed(name);

    public static Toolkit.Color PictureColor(this ClientHarness client, string path) => client.Get<Toolkit.Elements.PictureElement>(path).Color;

    public static Toolkit.Sprite? Picture(this ClientHarness client, string path) => client.Get<Toolkit.Elements.PictureElement>(path).Sprite;

    /// <summary>Sound effects off, as most timing tests want them (on is the default).</summary>
    public static void SoundEffectsOff(ClientHarness client) => client.Preferences.SetInt(PrefKeys.SoundEffect, 1);
}

/// <summary>
/// The answer and category windows are one value for the whole program, and every client that starts closes them:
/// the tests that watch them run alone, after the others.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MatchWindows
{
    public const string Name = "the match's class-wide windows";
}
