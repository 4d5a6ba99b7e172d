using Client.Tests.Harness;
using SkiaSharp;
using Toolkit.Desktop.Rendering;

namespace Client.Tests.Home.Boards;

/// <summary>The two boards as drawn, in each programme format.</summary>
public class BoardsRenderTests
{
    private static SKImage Render(ClientHarness client, string name)
    {
        var renderer = new SceneRenderer(ClientHarness.ContentRoot, client.Log);
        var image = Offscreen.Render(renderer, client.Scenes.DrawRoots().ToList(), 540, 960);
        if (Environment.GetEnvironmentVariable("QUIZ_SHOTS") is { Length: > 0 } folder)
            File.WriteAllBytes(Path.Combine(folder, $"boards-{name}.png"), Offscreen.Png(image));
        return image;
    }

    [Theory]
    [InlineData("L")]
    [InlineData("T")]
    [InlineData("M")]
    public void Look(string format)
    {
        var client = BoardFixture.OnHome(format, ("WIN1", 2), ("SP1N1", 40), ("SP2N1", 70), ("nmt", 2), ("mr1", 3), ("mr2", 1), ("mr3", 8), ("mr4", 2), ("mr5", 7), ("mr6", 6), ("mr7", 5), ("mr8", 4),
            ("mq1", "22221"), ("mt1", "35"), ("mq2", "21001"), ("mt2", "50"), ("mq3", "22000"), ("mq5", "21001"), ("mt5", "50"), ("mq6", "11110"));
        client.Press(BoardFixture.HomeTab);
        client.Advance(3);
        Render(client, format + "-the16").Dispose();
        client.Press(BoardFixture.The16Bar + "/race");
        client.Advance(3);
        Render(client, format + "-race").Dispose();
    }
}
