using System.Text;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Microsoft.Playwright;
using Server.Seed;

namespace Console.Tests;

/// <summary>The operator console in a real browser against the real server: signing in, driving a team-format
/// programme while socket.io-client bots answer, a question file with bad lines, and changes that come without the
/// console's anti-forgery token.</summary>
[Collection(ConsoleCollection.Name)]
public sealed class ConsoleTests(ConsoleBrowser console)
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    [Fact]
    public async Task A_wrong_token_is_refused_and_nothing_shows_without_signing_in()
    {
        var context = await console.Browser.NewContextAsync();
        var page = await context.NewPageAsync();
        foreach (var path in new[] { "/", "/questions", "/audit", "/six" })
        {
            await page.GotoAsync(console.Url + path);
            Assert.EndsWith("/signin", page.Url);
        }
        var live = await context.APIRequest.GetAsync(console.Url + "/?handler=live");
        Assert.DoesNotContain("Question on air", await live.TextAsync());

        await page.FillAsync("#token", "not-the-token");
        var started = DateTime.UtcNow;
        await page.ClickAsync("button[type=submit]");
        await Expect(page.GetByRole(AriaRole.Alert)).ToContainTextAsync("That is not the operator token");
        Assert.True(DateTime.UtcNow - started >= TimeSpan.FromSeconds(0.9), "a wrong token is answered at once");
        Assert.EndsWith("/signin", page.Url);
        await console.ShotAsync(page, "signin-refused");
        Assert.Single(console.Server.Lines, l => l.StartsWith("console: a wrong operator token from 127.0.0.1", StringComparison.Ordinal));

        var cookies = await context.CookiesAsync();
        Assert.DoesNotContain(cookies, c => c.Name == "quiz-console");
        await page.FillAsync("#token", console.Token);
        await page.ClickAsync("button[type=submit]");
        await page.WaitForURLAsync(console.Url + "/");
        var session = Assert.Single(await context.CookiesAsync(), c => c.Name == "quiz-console");
        Assert.True(session.HttpOnly);
        Assert.Equal(SameSiteAttribute.Strict, session.SameSite);

        await page.ClickAsync("text=Sign out");
        await page.WaitForURLAsync(console.Url + "/signin");
        await page.GotoAsync(console.Url + "/");
        Assert.EndsWith("/signin", page.Url);
    }

    [Fact]
    public async Task The_console_drives_a_team_programme_while_bots_answer()
    {
        var page = await console.SignedInAsync();
        await console.ShotAsync(page, "programme-idle");

        // The API's own check, shown beside the field it names.
        await page.SelectOptionAsync("#Form_Format", "L");
        await page.FillAsync("#Form_Start", DateTime.Now.AddHours(1).ToString("yyyy-MM-ddTHH:mm"));
        await page.FillAsync("#Form_QuestionsPerMatch", "9");
        await page.ClickAsync("#schedule-button");
        await Expect(page.Locator("[data-for=questionsPerMatch]")).ToContainTextAsync("questionsPerMatch must be 1 to 8 in format L");
        await console.ShotAsync(page, "programme-field-fault");

        await page.FillAsync("#Form_QuestionsPerMatch", "2");
        await page.FillAsync("#Form_BreakSeconds", "0");
        await page.ClickAsync("#schedule-button");
        await Expect(page.GetByRole(AriaRole.Status)).ToContainTextAsync("Scheduled: format L");
        await Expect(page.Locator("#state")).ToHaveTextAsync("waiting");

        var config = new JsonObject
        {
            ["password"] = ConsoleBrowser.Password,
            ["viewers"] = new JsonArray([.. DemoSeed.ViewerUsers.Select(u => (JsonNode)u)]),
            ["contestants"] = new JsonArray([.. Enumerable.Range(1, 16).Select(k => (JsonNode)k)]),
            ["openMs"] = 6700 * 0.15,
            ["spreadMs"] = 400,
            ["resendMs"] = 3500 * 0.15,
        };
        await using var bots = NodeProcess.Start("tests/Server.Tests/Programme/peers/bots.mjs", console.Server.RealtimeUrl, config.ToJsonString());
        await bots.NextLineAsync(l => l.Contains("\"ready\"", StringComparison.Ordinal), "ready");
        await Expect(page.Locator("#viewers")).ToHaveTextAsync(DemoSeed.ViewerUsers.Count.ToString(), new() { Timeout = 10_000 });

        await page.ClickAsync("#start");
        await Expect(page.Locator("#state")).ToHaveTextAsync("live", new() { Timeout = 10_000 });
        var phases = new HashSet<string>();
        var until = DateTime.UtcNow + Patience;
        while ((phases.Count < 3 || await Number(page, "#received") == 0) && DateTime.UtcNow < until)
        {
            phases.Add(await page.Locator("#phase").InnerTextAsync());
            await Task.Delay(200);
        }
        Assert.True(phases.Count >= 3, $"the phase did not move on the page: {string.Join(", ", phases)}");
        await Expect(page.Locator("#acknowledged")).Not.ToHaveTextAsync("0", new() { Timeout = 15_000 });
        await Expect(page.Locator(".answers li.right")).ToHaveCountAsync(1, new() { Timeout = 15_000 });
        var split = 0;
        foreach (var count in await page.Locator("[data-answer]").AllInnerTextsAsync())
            split += int.Parse(count);
        Assert.True(split > 0, "the split over the four answers stayed empty while the bots answered");
        await console.ShotAsync(page, "programme-on-air");

        await page.ClickAsync("#stop");
        await Expect(page.Locator("#state")).ToHaveTextAsync("stopped", new() { Timeout = 10_000 });
        Assert.Equal("stopped", (string?)(await console.StatusAsync())["state"]);

        await page.ClickAsync("nav >> text=Audit");
        var audit = page.Locator("#audit");
        await Expect(audit).ToContainTextAsync("start now");
        await Expect(audit).ToContainTextAsync("stop");
        await Expect(audit).Not.ToContainTextAsync(console.Token);
        await console.ShotAsync(page, "audit");
    }

    [Fact]
    public async Task The_console_runs_a_whole_programme_to_its_end_by_moving_it_on_phase_by_phase()
    {
        var page = await console.SignedInAsync();
        await page.SelectOptionAsync("#Form_Format", "L");
        await page.FillAsync("#Form_Start", DateTime.Now.AddHours(1).ToString("yyyy-MM-ddTHH:mm"));
        await page.FillAsync("#Form_QuestionsPerMatch", "1");
        await page.FillAsync("#Form_BreakSeconds", "0");
        await page.ClickAsync("#schedule-button");
        await Expect(page.Locator("#state")).ToHaveTextAsync("waiting");

        await page.ClickAsync("#start");
        await Expect(page.Locator("#state")).ToHaveTextAsync("live", new() { Timeout = 10_000 });
        // Each press ends the wait in progress, as a producer does when the studio is ahead of the clock.
        var matches = new HashSet<string>();
        var until = DateTime.UtcNow + 2 * Patience;
        while ((string?)(await console.StatusAsync())["state"] != "ended" && DateTime.UtcNow < until)
        {
            matches.Add(await page.Locator("#match").InnerTextAsync());
            await page.ClickAsync("#next");
            await Task.Delay(300);
        }
        await Expect(page.Locator("#state")).ToHaveTextAsync("ended", new() { Timeout = 10_000 });
        Assert.Contains(matches, m => m.StartsWith("3", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_CSV_with_bad_lines_shows_each_fault_and_stores_nothing()
    {
        var page = await console.SignedInAsync();
        await page.ClickAsync("nav >> text=Question bank");
        var before = await console.BankCountAsync();
        var csv = "category,question,answer1,answer2,answer3,answer4,right,points\n"
                  + "1,ما عاصمة مصر؟,القاهرة,الإسكندرية,أسوان,طنطا,1,10\n"
                  + "2,سؤال بلا إجابة صحيحة,أ,ب,ج,د,7,10\n"
                  + "3,قصير\n"
                  + "9,فئة غير موجودة,أ,ب,ج,د,2,10\n";
        await page.SetInputFilesAsync("#file", new FilePayload { Name = "bad.csv", MimeType = "text/csv", Buffer = Encoding.UTF8.GetBytes(csv) });
        await page.ClickAsync("#preview");
        var faults = page.Locator("#faults li");
        await Expect(faults).ToHaveCountAsync(3);
        await Expect(faults.Nth(0)).ToContainTextAsync("line 3: right must be 1 to 4");
        await Expect(faults.Nth(1)).ToContainTextAsync("line 4: 2 fields, 8 expected");
        await Expect(faults.Nth(2)).ToContainTextAsync("line 5: category must be a whole number 1 to 8");
        await Expect(page.Locator("#store")).ToHaveCountAsync(0);
        await console.ShotAsync(page, "questions-faults");
        Assert.Equal(before, await console.BankCountAsync());

        // The same file mended is previewed, then stored only when asked.
        var good = string.Join('\n', csv.Split('\n').Take(2)) + "\n";
        await page.SetInputFilesAsync("#file", new FilePayload { Name = "good.csv", MimeType = "text/csv", Buffer = Encoding.UTF8.GetBytes(good) });
        await page.ClickAsync("#preview");
        await Expect(page.Locator("#import-preview")).ToContainTextAsync("ما عاصمة مصر؟");
        await console.ShotAsync(page, "questions-preview");
        Assert.Equal(before, await console.BankCountAsync());
        await page.ClickAsync("#store");
        await Expect(page.GetByRole(AriaRole.Status)).ToContainTextAsync("1 questions added");
        Assert.Equal(before + 1, await console.BankCountAsync());
    }

    [Fact]
    public async Task A_change_without_the_anti_forgery_token_changes_nothing()
    {
        var page = await console.SignedInAsync();
        await page.FillAsync("#Form_Start", DateTime.Now.AddHours(2).ToString("yyyy-MM-ddTHH:mm"));
        await page.FillAsync("#Form_QuestionsPerMatch", "2");
        await page.ClickAsync("#schedule-button");
        await Expect(page.Locator("#state")).ToHaveTextAsync("waiting");

        // Another site's page (localhost is another site than 127.0.0.1) posts a form to the console in the signed-in
        // browser: the session cookie stays home, and the post is refused before any page sees it.
        await page.RouteAsync("http://localhost:1/**", route => route.FulfillAsync(new()
        {
            ContentType = "text/html",
            Body = $"""<form id="f" method="post" action="{console.Url}/?handler=Stop"></form><script>document.getElementById('f').submit()</script>""",
        }));
        var crossSite = await page.RunAndWaitForResponseAsync(() => page.GotoAsync("http://localhost:1/attack"),
            r => r.Url.Contains("handler=Stop", StringComparison.Ordinal));
        Assert.Equal(401, crossSite.Status);
        Assert.Equal("waiting", (string?)(await console.StatusAsync())["state"]);

        // Even with the session cookie, a post without the form's token is refused.
        var response = await page.Context.APIRequest.PostAsync(console.Url + "/?handler=Stop", new() { Form = page.Context.APIRequest.CreateFormData() });
        Assert.Equal(400, response.Status);
        Assert.Equal("waiting", (string?)(await console.StatusAsync())["state"]);

        await page.GotoAsync(console.Url + "/");
        await page.ClickAsync("#stop");
        await Expect(page.Locator("#state")).ToHaveTextAsync("stopped", new() { Timeout = 10_000 });
    }

    [Fact]
    public async Task The_other_pages_show_what_the_api_holds()
    {
        var page = await console.SignedInAsync();
        await page.ClickAsync("nav >> text=Sponsors & requests");
        await Expect(page.Locator("#ad-version")).Not.ToBeEmptyAsync();
        await console.ShotAsync(page, "sponsors-requests");
        await page.ClickAsync("nav >> text=Viewer lookup");
        await page.FillAsync("#user", DemoSeed.ViewerUsers[0]);
        await page.ClickAsync("text=Look up");
        await Expect(page.Locator("#rank")).ToHaveTextAsync(new Regex("^[0-9]+$"));
        await console.ShotAsync(page, "viewer");
        using (var http = new HttpClient())
        {
            http.DefaultRequestHeaders.Authorization = new("Bearer", console.Token);
            var start = DateTimeOffset.UtcNow.AddHours(3).ToString("yyyy-MM-ddTHH:mm:ssZ");
            using var scheduled = await http.PostAsync(console.Url + "/admin/programme",
                new StringContent($$"""{"format":"M","start":"{{start}}"}""", Encoding.UTF8, "application/json"));
            Assert.True(scheduled.IsSuccessStatusCode, await scheduled.Content.ReadAsStringAsync());
        }
        await page.ClickAsync("nav >> text=Studio results");
        await page.SelectOptionAsync("[name='Marks[1][0]']", "r");
        await page.FillAsync("[name='Times[1][0]']", "12");
        await page.SelectOptionAsync("[name='Marks[2][0]']", "w");
        await page.FillAsync("[name='Times[2][0]']", "25");
        await page.ClickAsync("text=Enter results");
        await Expect(page.Locator(".grid-six .field-fault")).ToHaveTextAsync("time must be 0 to 20 seconds left");
        await Expect(page.Locator("ol >> li").First).ToHaveTextAsync(new Regex("^Contestant 2 · 6 points · 12 s"));
        await console.ShotAsync(page, "six");
        await page.ClickAsync("nav >> text=Programme");
        await page.ClickAsync("#stop");
        await Expect(page.Locator("#state")).ToHaveTextAsync("stopped", new() { Timeout = 10_000 });

        // A change through the API is in the console's audit too, with its answer.
        using (var http = new HttpClient())
        {
            http.DefaultRequestHeaders.Authorization = new("Bearer", console.Token);
            await http.PostAsync(console.Url + "/admin/requests", new StringContent("{\"kind\":\"X\"}", Encoding.UTF8, "application/json"));
        }
        await page.ClickAsync("nav >> text=Audit");
        await Expect(page.Locator("#audit tbody tr").First).ToContainTextAsync("POST /admin/requests");
        await Expect(page.Locator("#audit tbody tr").First).ToContainTextAsync("400 give");
    }

    private static async Task<int> Number(IPage page, string selector) =>
        int.TryParse(await page.Locator(selector).InnerTextAsync(), out var n) ? n : 0;

    private static ILocatorAssertions Expect(ILocator locator) => Assertions.Expect(locator);
}
