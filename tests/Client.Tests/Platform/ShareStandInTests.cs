using Client.Desktop.Platform;
using Client.Desktop.Platform.Share;
using Client.Tests.Harness;
using Client.Tests.Home;
using SDL;
using TestSupport;

namespace Client.Tests.Platform;

/// <summary>The desktop's stand-in for the share sheet: the screenshot keys, the clipboard, the message and the folder.</summary>
public class ShareStandInTests
{
    /// <summary>
    /// Either Ctrl key works with S, but S alone or with Shift added does not, so the modifiers
    /// have to match and not merely include Ctrl.
    /// </summary>
    [Theory]
    [InlineData(SDL_Keycode.SDLK_F12, SDL_Keymod.SDL_KMOD_NONE, true)]
    [InlineData(SDL_Keycode.SDLK_S, SDL_Keymod.SDL_KMOD_LCTRL, true)]
    [InlineData(SDL_Keycode.SDLK_S, SDL_Keymod.SDL_KMOD_RCTRL, true)]
    [InlineData(SDL_Keycode.SDLK_S, SDL_Keymod.SDL_KMOD_NONE, false)]
    [InlineData(SDL_Keycode.SDLK_S, SDL_Keymod.SDL_KMOD_LCTRL | SDL_Keymod.SDL_KMOD_LSHIFT, false)]
    [InlineData(SDL_Keycode.SDLK_A, SDL_Keymod.SDL_KMOD_LCTRL, false)]
    public void F12_and_ctrl_s_take_a_screenshot(SDL_Keycode key, SDL_Keymod modifiers, bool screenshot) =>
        Assert.Equal(screenshot, ScreenshotKeys.IsScreenshot(key, modifiers));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_sheet_copies_the_picture_and_shows_where_its_folder_is(bool copies)
    {
        var hooks = new WindowHooks();
        var shown = new List<ShareNotice>();
        hooks.ShowShareNotice = shown.Add;
        var copied = new List<byte[]>();
        // The delegate stands for the clipboard, and its result says whether the copy worked. The
        // notice must carry that result, so a failed copy is still reported as saved but not as
        // copied.
        var sheet = new DesktopShareSheet(hooks, _ => { }, png => { copied.Add(png); return copies; });

        sheet.Share("/data/quiz-client/screenshots/2027-03-05-090407.png", [1, 2, 3]);
        sheet.Failed("disk full");

        Assert.Equal([1, 2, 3], Assert.Single(copied));
        Assert.Equal([ShareNotice.SavedIn("/data/quiz-client/screenshots", copies), ShareNotice.Failure("disk full")], shown);
    }

    [Fact]
    public void The_folder_goes_to_the_opener_as_one_argument_never_through_a_shell()
    {
        using var folder = new TempFolder();
        // A legal folder name that a shell would split at the spaces and the semicolon, and whose
        // $(id) it would run.
        var odd = Directory.CreateDirectory(Path.Combine(folder.Path, "shots; touch pwned $(id)")).FullName;
        var record = Path.Combine(folder.Path, "args");
        var opener = Path.Combine(folder.Path, "opener");
        // Writes the number of arguments and then the first one. A path passed whole gives 1 and
        // the unchanged name, while a split one gives a higher count.
        File.WriteAllText(opener, $"#!/bin/sh\nprintf '%s\\n' \"$#\" \"$1\" > '{record}'\n");
        File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

        Assert.True(new FolderOpener(_ => { }, opener).Open(odd));

        // Polls for up to 2 seconds, because the script runs as a separate process. The redirect
        // creates the file before printf has filled it, so a short pause follows before reading.
        for (var i = 0; i < 100 && !File.Exists(record); i++)
            Thread.Sleep(20);
        Thread.Sleep(50);
        Assert.Equal(["1", odd], File.ReadAllLines(record));
        Assert.False(File.Exists(Path.Combine(folder.Path, "pwned")));
    }

    [Theory]
    [InlineData("relative/folder")]
    [InlineData("/no/such/folder/anywhere")]
    [InlineData("--help")]
    public void Anything_but_an_existing_full_folder_path_is_refused(string folder)
    {
        var lines = new List<string>();
        // /bin/true would succeed with any argument, so false can only come from the check of the
        // path. The refusal must also leave one log line.
        Assert.False(new FolderOpener(lines.Add, "/bin/true").Open(folder));
        Assert.Single(lines);
    }

    [Fact]
    public void The_message_says_where_the_picture_is_opens_its_folder_and_goes_away_on_its_own()
    {
        var client = HomeFixture.LoggedIn();
        var opened = new List<string>();
        // Records the folder instead of opening it, so pressing the button starts no program.
        var toast = new ShareToast(client.Scenes, client.Runtime.Sequences, f => { opened.Add(f); return true; });

        toast.Show(ShareNotice.SavedIn("/home/amal/.local/share/quiz-client/screenshots", copied: true));
        // Lets the fade-in finish, as the opacity is expected to be 1 below.
        client.Advance(0.5);

        var path = "Canvas/" + ShareToast.ObjectName + "/card";
        Assert.Equal(ShareToast.SavedTitle, client.Text(path + "/title"));
        Assert.Equal("/home/amal/.local/share/quiz-client/screenshots", client.Text(path + "/detail"));
        Assert.Equal(ShareToast.CopiedLine, client.Text(path + "/copied"));
        Assert.Equal(1, client.Opacity("Canvas/" + ShareToast.ObjectName));
        client.Press(path + "/open");
        Assert.Equal(["/home/amal/.local/share/quiz-client/screenshots"], opened);

        // Covers the full display time plus the fade-out, after which the message must have left
        // the scene without a click.
        client.Advance(ShareToast.ShownSeconds + ShareToast.FadeSeconds);
        Assert.Null(client.Find("Canvas/" + ShareToast.ObjectName));
    }

    [Fact]
    public void A_failure_says_why_and_a_new_message_replaces_the_one_showing()
    {
        var client = HomeFixture.LoggedIn();
        var toast = new ShareToast(client.Scenes, client.Runtime.Sequences, _ => true);

        toast.Show(ShareNotice.SavedIn("/tmp", copied: false));
        // Comes while the first message is still up and has to take its place, not stack a second
        // card on it.
        toast.Show(ShareNotice.Failure("No space left on device"));
        client.Advance(0.5);

        var path = "Canvas/" + ShareToast.ObjectName + "/card";
        // Skips destroyed objects, which may still be listed among the canvas's children, and
        // requires one live message.
        Assert.Single(client.Scenes.ActiveScene!.FindRoot("Canvas")!.Children, c => c.Name == ShareToast.ObjectName && !c.IsDestroyed);
        Assert.Equal(ShareToast.FailedTitle, client.Text(path + "/title"));
        Assert.Equal("No space left on device", client.Text(path + "/detail"));
        // A failed screenshot has no saved folder to show, so the open button must be absent.
        Assert.Null(client.Find(path + "/open"));
    }
}
