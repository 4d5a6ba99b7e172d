/*
 * Checks the automation routes in-process, without a socket: Call builds a request, passes it to
 * the route handler and parses the JSON reply, which the tests compare with the scene objects
 * behind it. Host is what connects the routes to the scene. xUnit constructs the class anew for
 * each test case, so the scene, its log and the recorded focus calls start fresh and a test may
 * change them without restoring anything.
 */
using System.Text.Json;
using Toolkit.Desktop.Automation;
using Toolkit.Elements;
using Toolkit.Loop;

namespace Toolkit.Desktop.Tests;

public class AutomationRoutesTests
{
    /// <summary>
    /// Focus changes are recorded in order instead of being applied, so a test can check exactly
    /// what the route passed on.
    /// </summary>
    private sealed class Host(TestScenes scenes) : IAutomationHost
    {
        public List<bool> Focus { get; } = new();
        public Runtime Runtime => scenes.Runtime;
        public byte[] Screenshot() => Rendering.Offscreen.Png(SkiaSharp.SKImage.FromBitmap(scenes.Render()));
        public void SimulateFocus(bool focused) => Focus.Add(focused);
        public IReadOnlyList<double> RecentFrameMilliseconds => [1.5, 2.5];
    }

    private readonly TestScenes _login = new();
    private readonly Host _host;
    private readonly AutomationRoutes _routes;

    public AutomationRoutesTests()
    {
        _host = new Host(_login);
        _routes = new AutomationRoutes(_host);
    }

    /// <summary>
    /// The content type is asserted whatever the status, so refusals such as 400 or 404 must carry
    /// JSON too.
    /// </summary>
    private (int Status, JsonElement Json) Call(string method, string path, string body = "", Dictionary<string, string>? query = null)
    {
        var response = _routes.Handle(new AutomationRequest { Method = method, Path = path, Body = body, Query = query ?? new() });
        Assert.StartsWith("application/json", response.ContentType);
        using var doc = JsonDocument.Parse(response.Body);
        // Clone detaches the element from the document, which is disposed on return.
        return (response.Status, doc.RootElement.Clone());
    }

    /// <summary>
    /// The status is dropped here, so a path that matches nothing shows only as a false "found".
    /// </summary>
    private JsonElement Object(string path) => Call("GET", "/object", query: new() { ["path"] = path }).Json;

    [Fact]
    public void ObjectsReportTheFieldsThatApplyAndNullForTheRest()
    {
        var field = Object("Canvas/Login/Username");
        Assert.True(field.GetProperty("found").GetBoolean());
        Assert.Equal(new[] { 1f, 1f, 1f }, field.GetProperty("scale").EnumerateArray().Select(v => v.GetSingle()));
        Assert.True(field.GetProperty("interactable").GetBoolean());
        Assert.Equal(JsonValueKind.Null, field.GetProperty("state").ValueKind);

        var panel = Object("Canvas/Login");
        Assert.Equal(1.0, panel.GetProperty("opacity").GetDouble());
        Assert.Equal(JsonValueKind.Null, panel.GetProperty("text").ValueKind);
        Assert.Equal(JsonValueKind.Null, panel.GetProperty("interactable").ValueKind);

        _login.Find("Canvas/Login").Get<Toolkit.Animation.Animator>()!.Play("play login");
        _login.Runtime.Advance(0.2);
        // The panel is fetched again because the earlier element is a snapshot of its own request.
        // After 0.2 s any progress from 0.3 to 0.7 passes, so the test does not hang on an exact
        // frame step.
        panel = Object("Canvas/Login");
        Assert.Equal("play login", panel.GetProperty("state").GetString());
        Assert.InRange(panel.GetProperty("progress").GetDouble(), 0.3, 0.7);

        var error = Object("Canvas/Login/ErrorLogin");
        // Empty text is reported as an empty string, while the panel above, which has no text at
        // all, reports null.
        Assert.Equal("", error.GetProperty("text").GetString());
        Assert.Equal("#FF7A7AFF", error.GetProperty("color").GetString());

        Assert.False(Object("Canvas/Login/no such thing").GetProperty("found").GetBoolean());
    }

    [Fact]
    public void TypingReplacesTheTextAndAPasswordReadsBackUnmasked()
    {
        // The old value exposes a route that appends: the reply would then still begin with "old".
        _login.Find("Canvas/Login/Password").Get<InputField>()!.Text = "old";
        var (status, json) = Call("POST", "/type", """{"path":"Canvas/Login/Password","text":"سر جديد"}""");
        Assert.Equal(200, status);
        Assert.Equal("سر جديد", json.GetProperty("text").GetString());
        Assert.Equal("سر جديد", Object("Canvas/Login/Password").GetProperty("text").GetString());
        // One star per character, the space included: two letters, a space and four letters make
        // seven.
        Assert.Equal("*******", _login.Find("Canvas/Login/Password").Get<InputField>()!.DisplayText);

        // An empty text is valid and clears the field; only a missing one is refused, as
        // MalformedRequestsAreRefused checks.
        Call("POST", "/type", """{"path":"Canvas/Login/Password","text":""}""");
        Assert.Equal("", Object("Canvas/Login/Password").GetProperty("text").GetString());
    }

    [Fact]
    public void APressOnAButtonWhoseBehaviourIsMissingIsLoggedNotThrown()
    {
        // Marks the end of the log, so that Since returns only what the press adds. The press
        // still counts as done when its target cannot be called, and the log line naming that
        // target is the only trace.
        long before = _login.Log.LastNumber;
        var (status, json) = Call("POST", "/press", """{"path":"Canvas/Login/login"}""");
        Assert.Equal(200, status);
        Assert.True(json.GetProperty("pressed").GetBoolean());
        Assert.Contains(_login.Log.Since(before), line => line.Text.Contains("loginB.LoginB"));

        _login.Find("Canvas/Login/login").Get<Button>()!.Interactable = false;
        Assert.False(Call("POST", "/press", """{"path":"Canvas/Login/login"}""").Json.GetProperty("pressed").GetBoolean());
    }

    /// <summary>
    /// Each row changes the panel, not the button or field inside it, so the routes must take an
    /// object's ancestors into account. The string only labels a failure.
    /// </summary>
    public static TheoryData<string, Action<SceneObject>> Hidings => new()
    {
        { "inactive panel", o => o.SetActive(false) },
        { "panel at scale 0", o => o.Scale = System.Numerics.Vector3.Zero },
        { "panel faded out", o => o.Get<OpacityGroup>()!.Alpha = 0 },
        { "panel not taking input", o => o.Get<OpacityGroup>()!.TakesInput = false },
    };

    [Theory]
    [MemberData(nameof(Hidings))]
    public void HiddenObjectsCannotBePressedOrTypedInto(string how, Action<SceneObject> hide)
    {
        hide(_login.Find("Canvas/Login"));
        // A press that goes through on this button leaves a log line, as the test above shows, so
        // an empty log after this mark means its call was not attempted.
        long before = _login.Log.LastNumber;
        var pressed = Call("POST", "/press", """{"path":"Canvas/Login/login"}""").Json;
        Assert.False(pressed.GetProperty("pressed").GetBoolean(), how);
        Assert.Empty(_login.Log.Since(before));   // the button's call never ran
        var typed = Call("POST", "/type", """{"path":"Canvas/Login/Username","text":"x"}""").Json;
        Assert.False(typed.GetProperty("typed").GetBoolean(), how);
        Assert.Equal("", _login.Find("Canvas/Login/Username").Get<InputField>()!.Text);
    }

    [Fact]
    public void DropDownsAndCheckBoxesArePressedLikeAUserWould()
    {
        var panel = _login.Find("Canvas/Login");
        var list = panel.AddChild(new SceneObject("country"));
        var dropdown = list.Add(new Dropdown());
        // Options are counted from zero: 2 picks the third and last, and 3 is one past the end,
        // which is refused with 400 instead of being clamped.
        dropdown.Options.AddRange([new("الأردن"), new("مصر"), new("تونس")]);
        var box = panel.AddChild(new SceneObject("agree")).Add(new Toggle());

        var chosen = Call("POST", "/press", """{"path":"Canvas/Login/country","option":2}""");
        Assert.Equal(2, chosen.Json.GetProperty("value").GetInt32());
        Assert.Equal("تونس", Object("Canvas/Login/country").GetProperty("text").GetString());
        Assert.Equal(400, Call("POST", "/press", """{"path":"Canvas/Login/country","option":3}""").Status);

        Call("POST", "/press", """{"path":"Canvas/Login/agree"}""");
        Assert.True(box.IsOn);
        Assert.True(Object("Canvas/Login/agree").GetProperty("isOn").GetBoolean());
    }

    [Fact]
    public void TheTreeListsEveryObjectWithWhatItsButtonCalls()
    {
        var tree = Call("GET", "/tree").Json.EnumerateArray().ToList();
        var paths = tree.Select(o => o.GetProperty("path").GetString()).ToList();
        Assert.Contains("Canvas/Login/Username", paths);
        // A path is how the other routes address an object, so two objects sharing one could not
        // be told apart.
        Assert.Equal(paths.Count, paths.Distinct().Count());
        var login = tree.Single(o => o.GetProperty("path").GetString() == "Canvas/Login/login");
        Assert.Equal("loginB.LoginB", login.GetProperty("action").GetString());
        Assert.Contains("button", login.GetProperty("components").EnumerateArray().Select(c => c.GetString()));
        // GetProperty throws on an absent key, so an object without a button must still list
        // "action", with null as its value.
        Assert.Equal(JsonValueKind.Null, tree.Single(o => o.GetProperty("path").GetString() == "Canvas/Login/heading").GetProperty("action").ValueKind);
    }

    [Fact]
    public void FocusSceneAndLogAnswerFromTheRuntime()
    {
        Assert.Equal(200, Call("POST", "/focus", """{"focused":false}""").Status);
        Assert.Equal(200, Call("POST", "/focus", """{"focused":true}""").Status);
        Assert.Equal(new[] { false, true }, _host.Focus);

        var scene = Call("GET", "/scene").Json;
        Assert.Equal("login", scene.GetProperty("scene").GetString());
        // Nothing advances the runtime between the request and this read, so the frame numbers
        // must agree exactly.
        Assert.Equal(_login.Runtime.Time.FrameCount, scene.GetProperty("frame").GetInt64());

        long first = _login.Log.Write("one");
        _login.Log.Write("two");
        // "since" is exclusive: given the number of "one", the route returns only "two".
        var lines = Call("GET", "/log", query: new() { ["since"] = first.ToString() }).Json.GetProperty("lines").EnumerateArray().ToList();
        Assert.Equal(new[] { "two" }, lines.Select(l => l.GetProperty("text").GetString()));
        Assert.Equal(400, Call("GET", "/log", query: new() { ["since"] = "x" }).Status);
    }

    /// <summary>
    /// An unknown path gives 404 and a known path with the wrong method 405. The 400 rows lack the
    /// path query, send an array for an object, omit the path, omit the text, and give a number
    /// where a boolean is needed.
    /// </summary>
    [Theory]
    [InlineData("GET", "/nothing", "", 404)]
    [InlineData("POST", "/scene", "", 405)]
    [InlineData("GET", "/object", "", 400)]
    [InlineData("POST", "/press", "[1]", 400)]
    [InlineData("POST", "/press", "{}", 400)]
    [InlineData("POST", "/type", "{\"path\":\"Canvas/Login/Username\"}", 400)]
    [InlineData("POST", "/focus", "{\"focused\":1}", 400)]
    public void MalformedRequestsAreRefused(string method, string path, string body, int status) =>
        Assert.Equal(status, Call(method, path, body).Status);

    [Fact]
    public void TheScreenshotIsAPngOfTheScene()
    {
        // Calls the handler directly because Call insists on a JSON reply.
        var response = _routes.Handle(new AutomationRequest { Method = "GET", Path = "/screenshot", Body = "", Query = new Dictionary<string, string>() });
        Assert.Equal("image/png", response.ContentType);
        Assert.Equal((540, 960), EndToEnd.Tests.Harness.Png.Size(response.Body));
    }
}
