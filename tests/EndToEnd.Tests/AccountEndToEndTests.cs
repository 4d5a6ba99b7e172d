/*
 * Runs the client window against a real server process and checks the outcome from both ends: the
 * client's scene, output and screenshots on one side, the server's status, picture files and
 * outbox on the other. xUnit builds a new instance for each test case, so each has its own
 * display, server, client and photos until Dispose ends them. The tests drive the window through
 * Window by scene path and wait on conditions between steps. Only the country list is worked by
 * real pointer clicks, which go through Click and xdotool. In the long test each step starts from
 * the state the one before it left, so the order matters.
 */
using System.Diagnostics;
using EndToEnd.Tests.Harness;
using SkiaSharp;

namespace EndToEnd.Tests;

/// <summary>
/// The pointer clicks of these tests must reach their own window: on a display shared with other window tests,
/// a window opened at the same place could take them, so this collection runs alone.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PointerCollection
{
    /// <summary>
    /// The definition and the test class are joined only by this string; both take it from here, so
    /// they cannot drift apart.
    /// </summary>
    public const string Name = "pointer clicks";
}

/// <summary>The client window against the real programme and picture servers: a viewer's account from registration to recovery.</summary>
[Collection(PointerCollection.Name)]
public sealed class AccountEndToEndTests : IDisposable
{
    /// <summary>
    /// Compared by exact equality, both in the long test and in LogIn, so any change to the
    /// client's wording makes those waits fail.
    /// </summary>
    private const string WrongUserOrPassword = "خطأ في كلمة المرور / اسم المستخدم";
    private const string PasswordChanged = "تمّ التغيير بنجاح";
    /// <summary>
    /// Both panels confirm with the same text; what tells the two changes apart is the label it is
    /// read from, Erroreditpic or Erroreditpass.
    /// </summary>
    private const string PictureChanged = PasswordChanged;

    /// <summary>
    /// Field initialisers run in this order before the constructor body, so the display and the
    /// server already exist when the client is started with them.
    /// </summary>
    private readonly Display _display = new();
    private readonly AccountServer _server = AccountServer.Start();
    private readonly ClientProcess _client;
    private readonly Window _window;
    private readonly string _picture = Path.Combine(Path.GetTempPath(), $"viewer-{Guid.NewGuid():N}.jpg");
    private readonly string _secondPicture = Path.Combine(Path.GetTempPath(), $"viewer-{Guid.NewGuid():N}-2.jpg");

    /// <summary>
    /// The two photos must differ at their centre: the first blends gold into purple, the second is
    /// purple all over, and IsPurple accepts only the second there.
    /// </summary>
    public AccountEndToEndTests()
    {
        _client = ClientProcess.Start(_display, _server.ClientArguments);
        _window = new Window(_client, _server);
        WritePhoto(_picture, SKColors.Gold, SKColors.Purple);
        WritePhoto(_secondPicture, SKColors.Purple, SKColors.Purple);
    }

    /// <summary>
    /// One account goes through the whole story, so a failure early on stops everything after it.
    /// The registered file path, the user name and the passwords are carried from step to step.
    /// </summary>
    [Fact]
    public void A_viewer_registers_changes_picture_and_password_from_the_settings_logs_out_and_in_and_recovers_the_password()
    {
        const string user = "nour_e2e", password = "first pass", changedPassword = "changed pass", email = "nour.e2e@example.com", tell = "+9647700000042";
        _window.Until(() => LogHas("realtime: connected"), "the client connects to the programme server");

        // Registration, with a picture from the picker and a country from the list.
        _window.Press("Canvas/Login/gotoRegister");
        _window.Until(() => _window.Read("Canvas/Register").GetProperty("opacity").GetSingle() == 1, "the registration panel opens");
        _window.Press("Canvas/Register/avatar");
        // The path goes to the client through its pick route in place of a choice made by hand; if
        // the client reports that nothing was answered, the test stops here rather than at a later
        // wait.
        using (var picked = _client.PostJson("pick", new { path = _picture }))
            Assert.True(picked.RootElement.GetProperty("answered").GetBoolean());
        _window.Until(() => _window.Read("Canvas/Edit Pic/avatar/pic").GetProperty("scale")[0].GetSingle() == 1, "the editor shows the picked picture");
        _window.Press("Canvas/Edit Pic/save");
        _window.Until(() => _window.Read("Canvas/Register/avatar/pic").GetProperty("scale")[0].GetSingle() == 1, "the picture fills the avatar slot");
        _window.Until(() => _window.Read("Canvas/Edit Pic").GetProperty("opacity").GetSingle() == 0, "the editor is gone from over the form");
        _window.Type("Canvas/Register/Username", user);
        _window.Type("Canvas/Register/Password", password);
        _window.Type("Canvas/Register/Realname", "نور الهدى");
        _window.Type("Canvas/Register/Email", email);
        _window.Type("Canvas/Register/Tell", tell);
        ChooseACountry();
        _window.Press("Canvas/Register/privacy/PrivacyCheck");
        // Taken before the register press: the new picture is found as the difference from this
        // set, so a later snapshot could already hold it and the wait would never see it.
        var seeded = _server.ViewerPictures();
        _window.Press("Canvas/Register/register");

        // The server takes the account and the picture, under an opaque name and never the telephone number; the
        // client logs in with what was registered.
        string? NewPicture(IReadOnlySet<string> before) =>
            _server.ViewerPictures().Except(before).SingleOrDefault(f => new FileInfo(f).Length > 0);
        // An empty file does not count, so a picture whose writing has only begun is not taken for
        // a stored one. SingleOrDefault also throws if two new pictures turn up, so one
        // registration must store exactly one.
        _window.Until(() => NewPicture(seeded) is not null, "the picture server stores the picture");
        var registered = NewPicture(seeded)!;
        // The plus sign is trimmed so that the bare digits, 9647700000042, are looked for in the
        // file name.
        Assert.DoesNotContain(tell.TrimStart('+'), Path.GetFileName(registered));
        _window.Until(() => Viewers() == 1 && HomeShows(_client, user), "the new viewer is logged in and sees the home screen");
        // The picked photo was 900 by 700, so 200 by 200 shows that the stored file is not simply
        // the picked one.
        using (var stored = SKBitmap.Decode(registered))
            Assert.Equal((200, 200), (stored.Width, stored.Height));

        // From the settings: a new picture, then a new password.
        _window.Navigate("Canvas/Menu/withe up/setting", "Canvas/setting");
        _window.Until(() => _window.Read("Canvas/Menu").GetProperty("scale")[0].GetSingle() == 0, "the settings panel replaces the home panel");
        // This second snapshot includes the registered picture, so NewPicture can now return only
        // a file with another name; overwriting the old file in place would not pass.
        var beforeChange = _server.ViewerPictures();
        _window.Press("Canvas/setting/option/pic");
        _window.Press("Canvas/pop up/edit pic/choose");
        using (var picked = _client.PostJson("pick", new { path = _secondPicture }))
            Assert.True(picked.RootElement.GetProperty("answered").GetBoolean());
        _window.Until(() => _window.Read("Canvas/Edit Pic/avatar/pic").GetProperty("scale")[0].GetSingle() == 1, "the editor shows the second picture");
        _window.Press("Canvas/Edit Pic/save");
        _window.Until(() => _window.Read("Canvas/Edit Pic").GetProperty("opacity").GetSingle() == 0, "the editor closes over the picture panel");
        _window.Press("Canvas/pop up/edit pic/save");
        _window.Until(() => _window.Read("Canvas/pop up/edit pic/Erroreditpic").GetProperty("text").GetString() == PictureChanged, "the server accepts the picture change");
        // The new picture takes a new name of its own, and the first one goes.
        _window.Until(() => NewPicture(beforeChange) is not null && !File.Exists(registered), "the picture server stores the new picture");
        // The centre of the 200 by 200 picture. The first photo is about (191, 107, 64) there and
        // fails IsPurple, so this proves which photo was stored.
        using (var stored = SKBitmap.Decode(NewPicture(beforeChange)!))
            Assert.True(IsPurple(stored.GetPixel(100, 100)), "the stored picture is not the second one");
        _window.Press("Canvas/pop up/edit pic/back");

        // The home card shows the new picture in the window.
        _window.Navigate("Canvas/setting/withe up/home", "Canvas/Menu");
        // Each try takes a new screenshot, so this waits for the pixels themselves and not just
        // for the scene's state.
        _window.Until(() => IsPurple(DrawnAt(424, 270)), "the home card shows the new picture");
        _window.Navigate("Canvas/Menu/withe up/setting", "Canvas/setting");

        _window.Press("Canvas/setting/option/pass");
        _window.Type("Canvas/pop up/edit pass/Password", password);
        _window.Type("Canvas/pop up/edit pass/NewPassword", changedPassword);
        _window.Press("Canvas/pop up/edit pass/save");
        _window.Until(() => _window.Read("Canvas/pop up/edit pass/Erroreditpass").GetProperty("text").GetString() == PasswordChanged, "the server accepts the new password");
        _window.Press("Canvas/pop up/edit pass/back");

        // Logging out leaves the account in the login fields; the changed password logs in.
        _window.Press("Canvas/setting/option/logout");
        // Found comes first so that the field is read only once the login screen has it.
        _window.Until(() => _window.Found("Canvas/Login/Username") && _window.Read("Canvas/Login/Username").GetProperty("text").GetString() == user, "the login screen comes back with the user name");
        // Nothing is typed before the next login press, so that login uses exactly what these two
        // fields hold.
        Assert.Equal(changedPassword, _window.Read("Canvas/Login/Password").GetProperty("text").GetString());
        // Without this wait the old session could still be counted, and the next check for one
        // viewer could pass before the new login.
        _window.Until(() => Viewers() == 0, "the server ends the session");
        _window.Press("Canvas/Login/login");
        _window.Until(() => Viewers() == 1 && HomeShows(_client, user), "the changed password logs in");
        _window.Navigate("Canvas/Menu/withe up/setting", "Canvas/setting");
        _window.Press("Canvas/setting/option/logout");
        // The login opening fills the fields half a second in: type over them only after that.
        _window.Until(() => _window.Found("Canvas/Login/Password") && _window.Read("Canvas/Login/Password").GetProperty("text").GetString() == changedPassword
                    && Viewers() == 0, "logged out again");

        // A wrong password, then the recovery through the mailed code.
        _window.Type("Canvas/Login/Password", "not it");
        // Only the password was typed over; the user name is still the one the logout left in its
        // field.
        _window.Press("Canvas/Login/login");
        _window.Until(() => _window.Read("Canvas/Login/ErrorLogin").GetProperty("text").GetString() == WrongUserOrPassword, "the wrong password is refused");
        Assert.True(_window.Read("Canvas/Login/forgetpass").GetProperty("active").GetBoolean());
        _window.Press("Canvas/Login/forgetpass");
        _window.Type("Canvas/recovery/email step/email", email);
        _window.Press("Canvas/recovery/email step/send");
        _window.Until(() => _window.Read("Canvas/recovery/error").GetProperty("text").GetString() == "تحقق من بريدك الإلكتروني", "the e-mail is accepted");
        string? code = null;
        // The condition also stores the code it finds, so the wait ends with a value in hand.
        // LatestCode returns null until a mail to this address holds a code.
        _window.Until(() => (code = _server.LatestCode(email)) is not null, "the code reaches the outbox");
        _window.Press("Canvas/recovery/email step/have code");
        _window.Type("Canvas/recovery/code step/username", user);
        _window.Type("Canvas/recovery/code step/code", code!);
        _window.Type("Canvas/recovery/code step/newpass", "second pass");
        _window.Press("Canvas/recovery/code step/send");
        // The same label held the e-mail message a moment ago, so the wait is for this exact text
        // and not for any text at all.
        _window.Until(() => _window.Read("Canvas/recovery/error").GetProperty("text").GetString() == "تم استبدال كلمة مرور جديدة", "the new password is set");
        _window.Press("Canvas/recovery/code step/back");

        // The failed attempt left the link up; a login that goes through leaves the login screen behind.
        Assert.True(_window.Read("Canvas/Login/forgetpass").GetProperty("active").GetBoolean());
        _window.Type("Canvas/Login/Password", "second pass");
        _window.Press("Canvas/Login/login");
        _window.Until(() => Viewers() == 1 && HomeShows(_client, user), "the recovered password logs in");
        // Checked last so that the output covers every login, the password change and the
        // recovery; none of the three passwords may appear in it.
        Assert.DoesNotContain("CLoginF: member", _client.Output);
        Assert.DoesNotContain("second pass", _client.Output);
        Assert.DoesNotContain(changedPassword, _client.Output);
        Assert.DoesNotContain(password, _client.Output);
    }

    /// <summary>
    /// Runs for the first and the last of the demo contestants, one with a single digit and one
    /// with two.
    /// </summary>
    [Theory]
    [InlineData("1")]
    [InlineData("16")]
    public void A_contestant_logs_in_with_the_programme_account_and_the_client_reads_the_whole_reply(string contestant)
    {
        _window.Until(() => LogHas("realtime: connected"), "the client connects to the programme server");
        Assert.True(_window.Read("Canvas/Login/ErrorLogin").GetProperty("textEnabled").GetBoolean());

        _window.Type("Canvas/Login/Username", contestant);
        _window.Type("Canvas/Login/Password", _server.DemoPassword);
        _window.Press("Canvas/Login/login");

        // The home screen comes only once every member the contestant branch reads was there.
        _window.Until(() => HomeShows(_client, null), "the contestant is logged in");
        Assert.DoesNotContain("CLoginF: member", _client.Output);
        using var status = _server.Status();
        // Compares the whole list, so a missing contestant, a second one or a duplicate entry
        // fails as well as a wrong name.
        Assert.Equal([contestant], status.RootElement.GetProperty("contestants").EnumerateArray().Select(c => c.GetProperty("user").GetString()));
    }

    /// <summary>
    /// Two clients run one after the other over the same data folder; the first is disposed before
    /// the second starts, so the name can reach the second only through that folder. The folder is
    /// declared first and therefore disposed last.
    /// </summary>
    [Fact]
    public void After_a_restart_the_login_field_holds_the_account_that_logged_in_last()
    {
        using var data = new TempFolder("quiz-client-data-");
        using (var first = ClientProcess.Start(_display, [.. _server.ClientArguments, "--data", data.Path]))
        {
            var window = new Window(first, _server);
            // Account 3 logs in and account 4 is refused afterwards, so a client that stored every
            // attempt would show 4 after the restart.
            LogIn(first, "3", _server.DemoPassword);
            window.Press("Canvas/Menu/withe up/setting");
            window.Press("Canvas/setting/option/logout");
            // A failed attempt afterwards stores nothing.
            LogIn(first, "4", "wrong", expectSuccess: false);
        }
        using var second = ClientProcess.Start(_display, [.. _server.ClientArguments, "--data", data.Path]);
        // The fixture's own window only lends its wait here; the field is read from the second
        // client.
        _window.Until(() => new Window(second, _server).Read("Canvas/Login/Username").GetProperty("text").GetString() == "3", "the stored user name fills the field");
    }

    /// <summary>
    /// Works on any client, not just the fixture's. Success is judged without a name on the card,
    /// because the login may be a contestant number; a refusal is judged by the error text.
    /// </summary>
    private void LogIn(ClientProcess client, string user, string pass, bool expectSuccess = true)
    {
        var window = new Window(client, _server);
        window.Until(() => client.Output.Contains("realtime: connected", StringComparison.Ordinal), "the client connects to the programme server");
        window.Type("Canvas/Login/Username", user);
        window.Type("Canvas/Login/Password", pass);
        window.Press("Canvas/Login/login");
        if (expectSuccess)
            window.Until(() => HomeShows(client, null), $"{user} is logged in");
        else
            window.Until(() => window.Read("Canvas/Login/ErrorLogin").GetProperty("text").GetString() == WrongUserOrPassword, $"{user} is refused");
    }

    // The list is not a button: it is opened and chosen from with the pointer, as a viewer does.
    private void ChooseACountry()
    {
        const float panelLeft = 20, panelTop = 55;
        // Positions inside the panel are added to its top left corner: this click lands at (270,
        // 617) on the design canvas and the next at (270, 770).
        Click(panelLeft + 250, panelTop + 562);
        // Gives the list time to open; a second click sent too early would not land on an entry.
        Thread.Sleep(300);
        Click(panelLeft + 250, panelTop + 590 + 125);
        // The value has to leave 0, so a click that missed the list is caught here and not at
        // registration.
        _window.Until(() => _window.Read("Canvas/Register/Country").GetProperty("value").GetInt32() > 0, "a country is chosen");
    }

    private int Viewers()
    {
        using var status = _server.Status();
        return status.RootElement.GetProperty("viewers").GetInt32();
    }

    /// <summary>The home scene is up, its opening has run, and (when given) the card carries this name.</summary>
    private bool HomeShows(ClientProcess client, string? name)
    {
        // The scene name is tested first, and && stops there if it is not the menu, so the
        // Canvas/Menu nodes are read only when that scene is up.
        using var scene = client.GetJson("scene");
        var window = new Window(client, _server);
        return scene.RootElement.GetProperty("scene").GetString() == "menu"
               && window.Read("Canvas/Menu/withe up").GetProperty("state").GetString() == "play ItemMenu"
               && (name is null || window.Read("Canvas/Menu/info/name").GetProperty("text").GetString() == name);
    }

    /// <summary>
    /// Pure purple (128, 0, 128) passes, since 128 &gt; 0 + 40. The centre of the gold and purple
    /// blend, about (191, 107, 64), fails, since 64 is below 147. The margin leaves room for JPEG
    /// and scaling losses.
    /// </summary>
    private static bool IsPurple(SKColor c) => c.Blue > c.Green + 40 && c.Red > c.Green;

    /// <summary>The colour the window shows at a point of the design canvas, letterboxed as the window draws it.</summary>
    private SKColor DrawnAt(float designX, float designY)
    {
        var png = _client.Screenshot();
        // With the variable set, each call writes the same file, so after a wait the last
        // screenshot remains. The folder must already exist.
        if (Environment.GetEnvironmentVariable("QUIZ_SHOTS") is { Length: > 0 } folder)
            File.WriteAllBytes(Path.Combine(folder, "e2e-home.png"), png);
        using var shot = Pixels.Decode(png);
        return Window.DrawnAt(shot, designX, designY);
    }

    private bool LogHas(string text) => _client.Output.Contains(text, StringComparison.Ordinal);

    private void Click(float designX, float designY)
    {
        // With --sync xdotool waits until the process has a window. It prints one id per line, and
        // the last one is used.
        var window = Xdo("search", "--sync", "--pid", _client.ProcessId.ToString()).Split('\n', StringSplitOptions.RemoveEmptyEntries).Last();
        // The --shell form prints lines such as WIDTH=540; lines that are not a key and a value
        // are dropped, and every remaining value must be a whole number.
        var geometry = Xdo("getwindowgeometry", "--shell", window).Split('\n')
            .Select(l => l.Split('=')).Where(p => p.Length == 2).ToDictionary(p => p[0], p => int.Parse(p[1]));
        // The design canvas is letterboxed into the window with its aspect kept.
        float scale = Math.Min(geometry["WIDTH"] / 540f, geometry["HEIGHT"] / 960f);
        // For example, a 1000 by 960 window gives scale 1 and side bars of (1000 - 540) / 2 = 230,
        // so design point (270, 617) becomes window point (500, 617).
        float x = (geometry["WIDTH"] - 540 * scale) / 2 + designX * scale, y = (geometry["HEIGHT"] - 960 * scale) / 2 + designY * scale;
        // The move has to be complete before the click, which carries no position and goes to
        // whatever lies under the pointer.
        Xdo("mousemove", "--sync", "--window", window, ((int)x).ToString(), ((int)y).ToString());
        Xdo("click", "1");
    }

    private string Xdo(params string[] args)
    {
        var info = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // Each argument is passed as its own item, so none needs quoting.
        foreach (var a in args)
            info.ArgumentList.Add(a);
        // Points xdotool at this test's display; otherwise it would inherit the display of the
        // test run, if there is one.
        info.Environment["DISPLAY"] = _display.Name;
        using var xdo = Process.Start(info)!;
        // Reading starts before the wait, so xdotool cannot block on a full output pipe while this
        // side waits for it to exit.
        var output = xdo.StandardOutput.ReadToEndAsync();
        // Bounds the --sync calls, which would otherwise wait on for a window that never comes.
        if (!xdo.WaitForExit(15_000))
        {
            xdo.Kill();
            throw new TimeoutException("xdotool " + string.Join(' ', args));
        }
        Assert.True(xdo.ExitCode == 0, $"xdotool {string.Join(' ', args)}: {xdo.StandardError.ReadToEnd()}");
        return output.Result;
    }

    private static void WritePhoto(string path, SKColor from, SKColor to)
    {
        using var bitmap = new SKBitmap(900, 700);
        // The gradient runs from corner to corner, so the centre is an even mix of both colours;
        // two equal colours give a flat picture. The canvas is closed before the bitmap is
        // encoded.
        using (var canvas = new SKCanvas(bitmap))
        using (var paint = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(900, 700), [from, to], SKShaderTileMode.Clamp) })
            canvas.DrawRect(0, 0, 900, 700, paint);
        // JPEG is lossy, so colours read back from these photos are compared with a margin and not
        // for equality.
        using var data = bitmap.Encode(SKEncodedImageFormat.Jpeg, 85);
        File.WriteAllBytes(path, data.ToArray());
    }

    /// <summary>
    /// The client goes first because it uses both the server and the display. File.Delete does
    /// nothing when a file is already gone.
    /// </summary>
    public void Dispose()
    {
        _client.Dispose();
        _server.Dispose();
        _display.Dispose();
        File.Delete(_picture);
        File.Delete(_secondPicture);
    }
}
