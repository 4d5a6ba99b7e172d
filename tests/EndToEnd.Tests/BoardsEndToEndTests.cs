using System.Text.Json;
using EndToEnd.Tests.Harness;
using SkiaSharp;

namespace EndToEnd.Tests;

/// <summary>The client window against the real server in each programme format: a viewer opens both boards from the top bar.</summary>
public sealed class BoardsEndToEndTests
{
    private const string Viewer = "sara";

    [Theory]
    [InlineData("L")]
    [InlineData("T")]
    [InlineData("M")]
    public void A_viewer_opens_both_boards_from_the_top_bar_and_finds_the_demo_programmes_contestants_on_them(string format)
    {
        using var display = new Display();
        using var server = AccountServer.Start("--format", format);
        using var client = ClientProcess.Start(display, server.ClientArguments);
        var window = new Window(client, server);
        var names = ContestantNames(server, format);

        window.LogIn(Viewer, server.DemoPassword);

        window.Navigate("Canvas/Menu/withe up/the16", "Canvas/the16");
        var (cards, shownNames) = format switch
        {
            "M" => (Numbered("Canvas/the16/players m/info (", 6, ")"), Numbered("Canvas/the16/players m/info (", 6, ")/name")),
            "T" => (Numbered("Canvas/the16/players t/info (", 8, ")"), Numbered("Canvas/the16/players t/info (", 8, ")/name")),
            _ => (Numbered("Canvas/the16/players/info (", 4, ")"),
                Enumerable.Range(1, 4).SelectMany(g => Numbered($"Canvas/the16/players/info ({g})/name (", 4, ")")).ToArray()),
        };
        window.Until(() => cards.All(c => window.State(c) == "play the16"), "every card comes in");
        Assert.Equal(names, shownNames.Select(n => window.Read(n).GetProperty("text").GetString()));
        window.Shot($"e2e-boards-{format}-the16.png").Dispose();

        window.Navigate("Canvas/the16/withe up/race", "Canvas/race");
        if (format == "L")
        {
            string[] matches = ["Canvas/race/matchs/match 1-2/match (1)", "Canvas/race/matchs/match 3-4/match (2)"];
            window.Until(() => matches.All(m => window.State(m) == "play race")
                               && window.State("Canvas/race/matchs/win 1-2/cup") == "cup", "the bracket comes in, the cup in the final's place");
            Thread.Sleep(600);
            // Teams 1 and 2 meet in match 1: their pictures from the picture server, side 1 at the right.
            using var shot = window.Shot($"e2e-boards-{format}-race.png");
            Assert.True(Close(Window.DrawnAt(shot, 438.8f, 286), TeamColour(server, "a")), "team 1's picture in match 1");
            Assert.True(Close(Window.DrawnAt(shot, 320.8f, 286), TeamColour(server, "b")), "team 2's picture in match 1");
            Assert.Equal(["0", "0"], new[] { "score1", "score2" }.Select(s => window.Read(matches[0] + "/score/" + s).GetProperty("text").GetString()));
            return;
        }
        var rows = format == "T" ? Numbered("Canvas/race/matchs t/P/p (", 8, ")") : Numbered("Canvas/race/matchs m/matchs (", 6, ")");
        window.Until(() => rows.All(r => window.State(r) == "play the16"), "every row comes in");
        // Before the first match the standings and the ranking are both in contestant order.
        Assert.Equal(names, rows.Select(r => window.Read(r + "/name").GetProperty("text").GetString()));
        window.Shot($"e2e-boards-{format}-race.png").Dispose();
    }

    private static string[] Numbered(string prefix, int count, string suffix) => [.. Enumerable.Range(1, count).Select(k => $"{prefix}{k}{suffix}")];

    /// <summary>The contestants' names in contestant order, as the server's programme file of the format has them.</summary>
    private static string[] ContestantNames(AccountServer server, string format)
    {
        using var programme = JsonDocument.Parse(File.ReadAllText(Path.Combine(server.DataFolder, $"programme-{format}.json")));
        return [.. programme.RootElement.GetProperty("contestants").EnumerateArray()
            .OrderBy(c => c.GetProperty("number").GetInt32())
            .Select(c => c.GetProperty("name").GetString()!)];
    }

    /// <summary>The fill of a team's picture as the picture server has it, away from its rings and its number.</summary>
    private static SKColor TeamColour(AccountServer server, string team)
    {
        using var picture = SKBitmap.Decode(Path.Combine(server.DataFolder, "pictures", "PROFILE", team, "0.png"));
        return picture.GetPixel((int)(picture.Width * 0.2), picture.Height / 2);
    }

    private static bool Close(SKColor a, SKColor b) => Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue) < 60;
}
