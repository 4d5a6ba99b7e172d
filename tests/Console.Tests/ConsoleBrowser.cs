using System.Text.Json.Nodes;
using Microsoft.Playwright;

namespace Console.Tests;

/// <summary>One seeded server at a brisk pace and Debian's chromium, headless, shared by the console's tests. Playwright
/// is pointed at the system browser and never downloads one. With CONSOLE_SHOTS set, each page's screenshot is saved
/// in that folder.</summary>
public sealed class ConsoleBrowser : IAsyncLifetime
{
    public const string Password = "console-pass";
    public const string Chromium = "/usr/bin/chromium";

    private IPlaywright _playwright = null!;

    public ServerProcess Server { get; private set; } = null!;
    public IBrowser Browser { get; private set; } = null!;
    public string Url => Server.AdminUrl;
    public string Token => global::Server.Admin.OperatorToken.Read(Server.Folder.Path);

    public async Task InitializeAsync()
    {
        Environment.SetEnvironmentVariable("PLAYWRIGHT_SKIP_BROWSER_DOWNLOAD", "1");
        Assert.True(File.Exists(Chromium), $"{Chromium} is missing: tools/setup.sh installs Debian's chromium");
        Server = await ServerProcess.StartAsync("--seed", "--demo-password", Password, "--pace", "0.15", "--pbkdf2-iterations", "10000");
        _playwright = await Playwright.CreateAsync();
        // Root has no user namespace sandbox here; the browser only ever loads our own loopback pages.
        Browser = await _playwright.Chromium.LaunchAsync(new() { ExecutablePath = Chromium, Headless = true, Args = ["--no-sandbox"] });
    }

    public async Task DisposeAsync()
    {
        await Browser.CloseAsync();
        _playwright.Dispose();
        await Server.DisposeAsync();
    }

    /// <summary>A fresh browser profile, signed in with the operator token; on this fixture's server unless another
    /// console's address and token are given.</summary>
    public async Task<IPage> SignedInAsync(string? url = null, string? token = null)
    {
        url ??= Url;
        var page = await (await Browser.NewContextAsync(new() { ViewportSize = new() { Width = 1440, Height = 1000 } })).NewPageAsync();
        page.Dialog += (_, dialog) => dialog.AcceptAsync();
        await page.GotoAsync(url + "/");
        await page.FillAsync("#token", token ?? Token);
        await page.ClickAsync("button[type=submit]");
        await page.WaitForURLAsync(url + "/");
        return page;
    }

    public async Task ShotAsync(IPage page, string name)
    {
        if (Environment.GetEnvironmentVariable("CONSOLE_SHOTS") is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
            await page.ScreenshotAsync(new() { Path = Path.Combine(folder, name + ".png"), FullPage = true });
        }
    }

    /// <summary>The programme's part of the operator API's status, read with the bearer token as any tool does.</summary>
    public async Task<JsonObject> StatusAsync()
    {
        using var http = new HttpClient();
        http.DefaultRequestHeaders.Authorization = new("Bearer", Token);
        return JsonNode.Parse(await http.GetStringAsync(Url + "/admin/status"))!["programme"]!.AsObject();
    }

    public async Task<int> BankCountAsync()
    {
        using var http = new HttpClient();
        http.DefaultRequestHeaders.Authorization = new("Bearer", Token);
        return (int)JsonNode.Parse(await http.GetStringAsync(Url + "/admin/questions"))!["count"]!;
    }
}

[CollectionDefinition(Name)]
public sealed class ConsoleCollection : ICollectionFixture<ConsoleBrowser>
{
    public const string Name = "console";
}
