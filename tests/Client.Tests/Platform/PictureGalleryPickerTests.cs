/*
 * Checks how the desktop client lets a user pick a picture, from the pick request to the path or
 * null that ends it. DesktopGalleryPicker is built on a fake system dialog, a task completion
 * source that the test completes itself, so the order of opening, answering and closing is fully
 * controlled. A pick can end through that dialog, through Answer, or through the in-app list that
 * Pump opens when the dialog reports NotShown. Further tests run the SDL dialog without a driver,
 * drive InAppPicturePicker inside a ClientHarness scene, and call the automation route that
 * forwards paths to Answer.
 */
using System.Text.Json.Nodes;
using Client.Desktop.Platform.Pictures;
using Client.Tests.Harness;
using Toolkit;
using Toolkit.Desktop.Automation;
using Toolkit.Elements;
using Toolkit.Loop;

namespace Client.Tests.Platform;

public sealed class PictureGalleryPickerTests : IDisposable
{
    /// <summary>
    /// Holds the pictures that the in-app list shows. xUnit builds a new instance of the class for
    /// each test case, so the folder, the log and the dialogs are not shared between cases.
    /// </summary>
    private readonly TempFolder _folder = new();
    private readonly List<string> _log = [];
    /// <summary>
    /// One entry per system dialog the picker opened, in opening order. Its count shows whether a
    /// pick opened a dialog, and completing an entry stands for the user closing that dialog.
    /// </summary>
    private readonly List<TaskCompletionSource<DialogOutcome>> _dialogs = [];

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The dialog delegate ignores its argument and returns a task that stays pending until the
    /// test sets a DialogOutcome, so a pick stays open for as long as the test wants.
    /// </summary>
    private DesktopGalleryPicker Picker() => new(_ =>
    {
        var dialog = new TaskCompletionSource<DialogOutcome>();
        _dialogs.Add(dialog);
        return dialog.Task;
    }, _log.Add);

    /// <summary>
    /// Bounds the wait: a pick that does not end fails its test with a TimeoutException after 10
    /// seconds instead of hanging the run.
    /// </summary>
    private static async Task<string?> Ended(Task<string?> pick) => await pick.WaitAsync(TimeSpan.FromSeconds(10));

    [Theory]
    [InlineData("chosen", "/home/u/Pictures/a.png")]
    [InlineData("cancelled", null)]
    public async Task The_system_dialog_answers_the_pick_and_keeps_it_busy_till_then(string why, string? path)
    {
        var picker = Picker();

        var pick = picker.PickImage("Select a image", "image/*");
        // Requested while the first pick is still open. It has to end with null and open no
        // dialog, leaving the first pick untouched.
        var second = picker.PickImage("Select a image", "image/*");
        var busyWhileOpen = picker.IsBusy;
        // Single throws if the second request opened a dialog as well. IsBusy was read before this
        // line because the outcome ends the pick and clears it.
        _dialogs.Single().SetResult(new DialogOutcome(true, path));

        Assert.Equal(path, await Ended(pick.Path));
        Assert.Null(await Ended(second.Path));
        Assert.True(busyWhileOpen, why);
        Assert.False(picker.IsBusy, why);
        Assert.Single(_dialogs);
    }

    [Fact]
    public async Task An_answer_given_before_the_pick_ends_the_next_pick_without_a_dialog()
    {
        var picker = Picker();

        // Answer returns whether a pick was open to take the path. None is here, so it returns
        // false and the path is kept for the next PickImage, which then needs no dialog.
        var waitingForPick = picker.Answer("/tmp/x.jpg");
        var pick = picker.PickImage("Select a image", "image/*");

        Assert.False(waitingForPick);
        Assert.Equal("/tmp/x.jpg", await Ended(pick.Path));
        Assert.Empty(_dialogs);
    }

    [Fact]
    public async Task An_answer_ends_the_open_pick_and_the_dialog_closing_later_changes_nothing()
    {
        var picker = Picker();
        var pick = picker.PickImage("Select a image", "image/*");

        // Null is a real answer, meaning that nothing was chosen. It ends the open pick, so Answer
        // returns true although there is no path.
        var took = picker.Answer(null);
        _dialogs.Single().SetResult(new DialogOutcome(true, "/late.png"));

        Assert.True(took);
        Assert.Null(await Ended(pick.Path));
        // A late result that leaked into the picker's state would end this pick with /late.png or
        // clear the busy flag. It must instead be open and waiting on a second dialog.
        var next = picker.PickImage("Select a image", "image/*");
        Assert.True(picker.IsBusy);
        Assert.False(next.Path.IsCompleted);
    }

    [Fact]
    public async Task Without_a_system_dialog_the_in_app_picker_opens_on_the_next_pump()
    {
        var picker = Picker();
        var shown = 0;
        var inApp = new TaskCompletionSource<string?>();
        // Counts the openings and returns a task that stays pending, so the list counts as open
        // across both pumps below.
        picker.InApp = _ => { shown++; return inApp.Task; };
        var pick = picker.PickImage("Select a image", "image/*");
        _dialogs.Single().SetResult(DialogOutcome.NotShown);
        // Gives continuations queued by the dialog's outcome a chance to run, so the picker knows
        // about NotShown before it is pumped.
        await Task.Yield();

        picker.Pump();
        // The second pump comes while the list is still open and must not open it again, hence the
        // expected count of 1.
        picker.Pump();
        inApp.SetResult("/home/u/Pictures/b.jpg");

        Assert.Equal(1, shown);
        Assert.Equal("/home/u/Pictures/b.jpg", await Ended(pick.Path));
    }

    [Fact]
    public async Task Without_any_picker_the_pick_ends_empty_with_a_log_line()
    {
        var picker = Picker();
        var pick = picker.PickImage("Select a image", "image/*");
        _dialogs.Single().SetResult(DialogOutcome.NotShown);
        await Task.Yield();

        // InApp was left unset, so the pump has nothing to fall back on. It must end the pick with
        // null and log the reason, otherwise the caller would wait on it for good.
        picker.Pump();

        Assert.Null(await Ended(pick.Path));
        Assert.Contains("no picture picker available", _log);
    }

    [Fact]
    public async Task An_answer_while_the_in_app_picker_is_open_closes_it()
    {
        var picker = Picker();
        CancellationToken closeToken = default;
        // The returned task is not completed by anyone, so the pick can end here through Answer
        // alone. The captured token is how the picker tells the list to close.
        picker.InApp = close => { closeToken = close; return new TaskCompletionSource<string?>().Task; };
        var pick = picker.PickImage("Select a image", "image/*");
        _dialogs.Single().SetResult(DialogOutcome.NotShown);
        await Task.Yield();
        picker.Pump();

        picker.Answer("/tmp/y.png");

        Assert.Equal("/tmp/y.png", await Ended(pick.Path));
        Assert.True(closeToken.IsCancellationRequested);
    }

    [Fact]
    public async Task The_system_dialog_reports_not_shown_when_no_dialog_driver_serves()
    {
        var log = new List<string>();
        // Naming a driver that does not exist makes SDL report the dialog as unavailable. The hint
        // belongs to the whole process, so the finally block has to reset it even when an
        // assertion fails.
        SDL.SDL3.SDL_SetHint(SDL.SDL3.SDL_HINT_FILE_DIALOG_DRIVER, "none");
        try
        {
            // The log callback may run on another thread than the test, so it locks the list
            // before adding.
            var outcome = await SdlOpenFileDialog.ShowImages("Select a image", line => { lock (log) log.Add(line); }).WaitAsync(TimeSpan.FromSeconds(10));

            Assert.Equal(DialogOutcome.NotShown, outcome);
            Assert.Contains(log, l => l.StartsWith("file dialog not available: ", StringComparison.Ordinal));
        }
        finally
        {
            SDL.SDL3.SDL_ResetHint(SDL.SDL3.SDL_HINT_FILE_DIALOG_DRIVER);
        }
    }

    /// <summary>
    /// Sets up three files that should be listed, with mixed case and out of order, and three
    /// entries that should not: a text file, a GIF and a folder whose name ends in .png. The three
    /// bytes in each file are no picture, so being listed depends on the name and not on the
    /// content.
    /// </summary>
    private ClientHarness SceneWithPictures()
    {
        foreach (var name in new[] { "b.png", "a.JPG", "c.jpeg", "notes.txt", "d.gif" })
            File.WriteAllBytes(_folder[name], [1, 2, 3]);
        Directory.CreateDirectory(_folder["sub.png"]);
        return new ClientHarness().Start();
    }

    [Fact]
    public async Task The_in_app_picker_lists_the_folder_s_pictures_and_a_row_picks_its_file()
    {
        var client = SceneWithPictures();
        var inApp = new InAppPicturePicker(client.Scenes, _folder.Path);

        var pick = inApp.Show(CancellationToken.None);
        // Read before any time passes, so it catches the start of the fade-in at 0. Half a second
        // later the list has to be fully opaque.
        var openingAlpha = client.Opacity("Canvas/gallery");
        client.Advance(0.5);
        var openAlpha = client.Opacity("Canvas/gallery");
        var rows = client.Find("Canvas/gallery/card/list/Content")!.Children.Select(r => r.Find("name")!.Get<TextElement>()!.Text).ToList();
        // Rows count from 0 in sorted order: a.JPG is row 0, b.png is row 1 and c.jpeg is row 2,
        // so this press must return b.png.
        client.Press("Canvas/gallery/card/list/Content/row 1");

        Assert.Equal(["a.JPG", "b.png", "c.jpeg"], rows);
        Assert.Equal((0f, 1f), (openingAlpha, openAlpha));
        Assert.Equal(_folder["b.png"], await Ended(pick));
        Assert.Null(client.Find("Canvas/gallery"));
    }

    /// <summary>
    /// Two ways to leave the list without choosing a row. Loading another scene matters because the
    /// list lives in the current scene's canvas, and the pick must still end when that scene goes.
    /// </summary>
    public static TheoryData<string, Action<ClientHarness>> Closings => new()
    {
        { "cancel", client => client.Press("Canvas/gallery/card/cancel") },
        { "another scene", client => client.Load("menu") },
    };

    [Theory]
    [MemberData(nameof(Closings))]
    public async Task The_in_app_picker_ends_empty_when_cancelled_or_left(string why, Action<ClientHarness> close)
    {
        var client = SceneWithPictures();
        var pick = new InAppPicturePicker(client.Scenes, _folder.Path).Show(CancellationToken.None);

        // Runs without advancing the clock first, so closing has to work while the list is still
        // at the start of its fade-in.
        close(client);

        Assert.True(await Ended(pick) is null, why);
        Assert.Null(client.Find("Canvas/gallery"));
    }

    [Fact]
    public void An_empty_or_missing_pictures_folder_says_so()
    {
        var client = new ClientHarness().Start();

        // The task is dropped on purpose: the list stays open with its message, and the text is
        // what counts.
        _ = new InAppPicturePicker(client.Scenes, _folder["missing"]).Show(CancellationToken.None);

        Assert.Equal(InAppPicturePicker.NoPictures, client.Text("Canvas/gallery/card/list/Content/empty"));
    }

    /// <summary>
    /// The smallest host the automation routes accept. A null pick stands for an application that
    /// offers no picker, and the other members return fixed empty values.
    /// </summary>
    private sealed class Host(Runtime runtime, Func<string?, bool>? pick) : IAutomationHost
    {
        public Runtime Runtime => runtime;
        public byte[] Screenshot() => [];
        public void SimulateFocus(bool focused) { }
        public IReadOnlyList<double> RecentFrameMilliseconds => [];
        public Func<string?, bool>? PickFile => pick;
    }

    /// <summary>
    /// Calls the route handler directly, so no HTTP listener is involved, and parses the reply body
    /// as JSON for the callers.
    /// </summary>
    private static (int Status, JsonNode? Body) Post(AutomationRoutes routes, string body)
    {
        var answer = routes.Handle(new AutomationRequest { Method = "POST", Path = "/pick", Query = new Dictionary<string, string>(), Body = body });
        return (answer.Status, JsonNode.Parse(answer.Body));
    }

    [Fact]
    public async Task The_automation_endpoint_answers_picks_through_the_application_s_hook()
    {
        var picker = Picker();
        var routes = new AutomationRoutes(new Host(new ClientHarness().Runtime, picker.Answer));

        var queued = Post(routes, """{"path": "/tmp/first.png"}""");
        // Takes the queued path and ends without a dialog. The next request therefore finds the
        // picker free and opens the single dialog counted at the end, and the posted JSON null
        // then cancels it.
        var first = picker.PickImage("Select a image", "image/*");
        var open = picker.PickImage("Select a image", "image/*");
        var cancelled = Post(routes, """{"path": null}""");

        Assert.Equal((200, false), (queued.Status, (bool)queued.Body!["answered"]!));
        Assert.Equal("/tmp/first.png", await Ended(first.Path));
        Assert.Equal((200, true), (cancelled.Status, (bool)cancelled.Body!["answered"]!));
        Assert.Null(await Ended(open.Path));
        Assert.Single(_dialogs);
    }

    /// <summary>
    /// The two 400 rows have a picker, so the body alone causes the refusal. The 409 row sends a
    /// valid body, so the missing picker alone causes it.
    /// </summary>
    [Theory]
    [InlineData("no path member", """{"file": "/x.png"}""", true, 400)]
    [InlineData("a path that is no text", """{"path": 3}""", true, 400)]
    [InlineData("no picker in the application", """{"path": "/x.png"}""", false, 409)]
    public void The_automation_endpoint_refuses_a_pick_it_cannot_hand_on(string why, string body, bool hasPicker, int status)
    {
        var routes = new AutomationRoutes(new Host(new ClientHarness().Runtime, hasPicker ? Picker().Answer : null));

        Assert.True(status == Post(routes, body).Status, why);
    }
}
