using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Toolkit.Animation;
using Toolkit.Elements;
using Toolkit.Logging;
using Toolkit.Loop;

namespace Toolkit.Desktop.Automation;

/// <summary>What the automation endpoint needs from the running application, all used on the frame thread.</summary>
public interface IAutomationHost
{
    Runtime Runtime { get; }

    /// <summary>Draws the current state of the scene and returns it as PNG.</summary>
    byte[] Screenshot();

    /// <summary>Acts as if the window lost or regained focus.</summary>
    void SimulateFocus(bool focused);

    /// <summary>Work time of recent frames in milliseconds.</summary>
    IReadOnlyList<double> RecentFrameMilliseconds { get; }

    /// <summary>For each of <see cref="RecentFrameMilliseconds"/>, whether it was drawn; empty where nothing tells.</summary>
    IReadOnlyList<bool> RecentFramesDrawn => [];

    /// <summary>Frames drawn and presented since the start.</summary>
    long FramesDrawn => 0;

    /// <summary>
    /// The application's file picker hook: answers the open pick with a path (null cancels it), or the next pick if
    /// none is open, and says whether an open pick took it. Null when the application has no picker.
    /// </summary>
    Func<string?, bool>? PickFile => null;
}

/// <summary>The automation endpoint's requests, answered from the live scene.</summary>
public sealed class AutomationRoutes(IAutomationHost host)
{
    private SceneManager Scenes => host.Runtime.Scenes;
    private Log Log => host.Runtime.Log;

    public AutomationResponse Handle(AutomationRequest request) => (request.Method, request.Path) switch
    {
        ("GET", "/scene") => SceneInfo(),
        ("GET", "/object") => ObjectInfo(request),
        ("GET", "/tree") => Tree(),
        ("GET", "/screenshot") => new AutomationResponse(200, "image/png", host.Screenshot()),
        ("GET", "/log") => LogLines(request),
        ("GET", "/stats") => Stats(),
        ("POST", "/press") => WithBody(request, Press),
        ("POST", "/type") => WithBody(request, Type),
        ("POST", "/focus") => WithBody(request, Focus),
        ("POST", "/pick") => WithBody(request, Pick),
        (_, "/scene" or "/object" or "/tree" or "/screenshot" or "/log" or "/stats" or "/press" or "/type" or "/focus" or "/pick") => Error(405, $"{request.Method} is not allowed on {request.Path}"),
        _ => Error(404, $"no such endpoint: {request.Path}"),
    };

    private static AutomationResponse Error(int status, string message) => AutomationResponse.Json(JsonText.Object(("error", message)), status);

    private static AutomationResponse Ok(JsonNode node) => AutomationResponse.Json(JsonText.Write(node));

    private AutomationResponse SceneInfo() => Ok(new JsonObject
    {
        ["scene"] = Scenes.ActiveScene?.Name,
        ["frame"] = host.Runtime.Time.FrameCount,
        ["time"] = host.Runtime.Time.UnscaledTime,
    });

    private AutomationResponse Stats() => Ok(new JsonObject
    {
        ["frame"] = host.Runtime.Time.FrameCount,
        ["frameMs"] = new JsonArray(host.RecentFrameMilliseconds.Select(ms => (JsonNode?)JsonValue.Create(Math.Round(ms, 3))).ToArray()),
        ["drew"] = new JsonArray(host.RecentFramesDrawn.Select(d => (JsonNode?)JsonValue.Create(d)).ToArray()),
        ["drawnFrames"] = host.FramesDrawn,
        ["residentBytes"] = Environment.WorkingSet,
        ["gcHeapBytes"] = GC.GetGCMemoryInfo().HeapSizeBytes,
        ["gcCommittedBytes"] = GC.GetGCMemoryInfo().TotalCommittedBytes,
    });

    private AutomationResponse ObjectInfo(AutomationRequest request)
    {
        if (!request.Query.TryGetValue("path", out var path) || path.Length == 0)
            return Error(400, "give the object's path as ?path=");
        var o = Scenes.Find(path);
        if (o == null)
            return Ok(new JsonObject { ["found"] = false, ["path"] = path });
        var text = o.Get<TextElement>();
        var picture = o.Get<PictureElement>();
        var field = o.Get<InputField>();
        var button = o.Get<Button>();
        var toggle = o.Get<Toggle>();
        var dropdown = o.Get<Dropdown>();
        var animator = o.Get<Animator>();
        bool? interactable = button?.Interactable ?? toggle?.Interactable ?? field?.Interactable ?? dropdown?.Interactable;
        return Ok(new JsonObject
        {
            ["found"] = true,
            ["path"] = o.Path,
            ["active"] = o.ActiveSelf,
            ["activeInHierarchy"] = o.ActiveInHierarchy,
            ["scale"] = new JsonArray(o.Scale.X, o.Scale.Y, o.Scale.Z),
            // The typed text, never the mask: automation tests read back what they typed.
            ["text"] = text?.Text ?? field?.Text ?? dropdown?.CaptionText,
            ["textEnabled"] = text?.Enabled,
            ["color"] = (text?.Color ?? picture?.Color)?.ToHex(),
            ["opacity"] = o.Get<OpacityGroup>()?.Alpha,
            ["interactable"] = interactable,
            ["state"] = animator?.CurrentState,
            ["progress"] = animator?.NormalizedTime,
            ["fill"] = picture?.FillAmount,
            // What the picture shows: its content path, or "image WxH" for one made in code (a download, say).
            ["sprite"] = picture?.Sprite?.ToString(),
            ["isOn"] = toggle?.IsOn,
            ["value"] = dropdown?.Value,
            ["components"] = Kinds(o),
        });
    }

    private static JsonArray Kinds(SceneObject o) =>
        new(o.Components.Select(c => (JsonNode?)JsonValue.Create(KindOf(c))).ToArray());

    public static string KindOf(Component c) => c switch
    {
        TextElement => "text",
        PictureElement => "picture",
        InputField => "inputField",
        Dropdown => "dropdown",
        Toggle => "toggle",
        Button => "button",
        OpacityGroup => "opacityGroup",
        ScrollView => "scrollView",
        SoundPlayer => "soundPlayer",
        VideoSurface => "videoSurface",
        Animator => "animator",
        _ => c.GetType().Name,
    };

    private AutomationResponse Tree()
    {
        var list = new JsonArray();
        foreach (var o in Scenes.AllObjects())
        {
            var call = o.Get<Button>()?.Action?.DisplayName;
            list.Add(new JsonObject
            {
                ["path"] = o.Path,
                ["active"] = o.ActiveInHierarchy,
                ["components"] = Kinds(o),
                ["action"] = call ?? ListenerOf(o),
            });
        }
        return Ok(list);
    }

    /// <summary>Check boxes and drop-downs reach the controller through a button call on the same object, if any.</summary>
    private static string? ListenerOf(SceneObject o) =>
        o.Get<Toggle>() != null || o.Get<Dropdown>() != null ? o.Get<Button>()?.Action?.DisplayName : null;

    private AutomationResponse LogLines(AutomationRequest request)
    {
        long since = 0;
        if (request.Query.TryGetValue("since", out var s) && !long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out since))
            return Error(400, "since must be a line number");
        var lines = new JsonArray();
        foreach (var line in Log.Since(since))
            lines.Add(new JsonObject { ["n"] = line.Number, ["text"] = line.Text });
        return Ok(new JsonObject { ["last"] = Log.LastNumber, ["lines"] = lines });
    }

    private static AutomationResponse WithBody(AutomationRequest request, Func<JsonElement, AutomationResponse> handle)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(request.Body);
        }
        catch (JsonException e)
        {
            return Error(400, "the body is not JSON: " + e.Message);
        }
        using (doc)
            return doc.RootElement.ValueKind == JsonValueKind.Object ? handle(doc.RootElement) : Error(400, "the body must be a JSON object");
    }

    private static string? StringMember(JsonElement body, string name) =>
        body.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private SceneObject? Target(JsonElement body, out AutomationResponse? error)
    {
        error = null;
        var path = StringMember(body, "path");
        if (string.IsNullOrEmpty(path))
        {
            error = Error(400, "give \"path\"");
            return null;
        }
        var o = Scenes.Find(path);
        if (o == null)
            error = Error(404, $"no object at \"{path}\"");
        return o;
    }

    /// <summary>
    /// Whether a user could reach the object at all: active, not scaled away, under opacity
    /// groups that are visible and take input. Automation presses and types like a user.
    /// </summary>
    public static bool Reachable(SceneObject o)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed || !LayoutEngine.Of(o).IsVisible)
            return false;
        for (var a = o; a != null; a = a.Parent)
            if (a.Get<OpacityGroup>() is { } group && (!group.TakesInput || group.Alpha <= 0))
                return false;
        return true;
    }

    private static AutomationResponse Unreachable(SceneObject o, string what) =>
        Ok(new JsonObject { [what] = false, ["reason"] = $"{o.Path} is hidden or does not take input" });

    private AutomationResponse Press(JsonElement body)
    {
        var o = Target(body, out var error);
        if (o == null)
            return error!;
        if (!Reachable(o))
            return Unreachable(o, "pressed");
        if (body.TryGetProperty("option", out var option))
        {
            if (o.Get<Dropdown>() is not { } dropdown)
                return Error(409, $"{o.Path} is not a drop-down");
            if (option.ValueKind != JsonValueKind.Number || !option.TryGetInt32(out int index) || index < 0 || index >= dropdown.Options.Count)
                return Error(400, $"option must be an index below {dropdown.Options.Count}");
            if (!o.ActiveInHierarchy || !dropdown.Interactable || !dropdown.Enabled)
                return Ok(new JsonObject { ["pressed"] = false });
            dropdown.Choose(index);
            return Ok(new JsonObject { ["pressed"] = true, ["value"] = dropdown.Value });
        }
        bool pressed;
        if (o.Get<Toggle>() is { } toggle)
            pressed = o.ActiveInHierarchy && toggle.Press();
        else if (o.Get<Button>() is { } button)
            pressed = button.Press();
        else
            return Error(409, $"{o.Path} is neither a button nor a check box");
        return Ok(new JsonObject { ["pressed"] = pressed });
    }

    private AutomationResponse Type(JsonElement body)
    {
        var o = Target(body, out var error);
        if (o == null)
            return error!;
        if (o.Get<InputField>() is not { } field)
            return Error(409, $"{o.Path} is not an input field");
        var text = StringMember(body, "text");
        if (text == null)
            return Error(400, "give \"text\"");
        if (!Reachable(o))
            return Unreachable(o, "typed");
        if (!o.ActiveInHierarchy || !field.Interactable || !field.Enabled)
            return Ok(new JsonObject { ["typed"] = false, ["text"] = field.Text });
        field.SelectAll();
        if (text.Length == 0)
            field.Backspace();
        else
            field.Insert(text);
        return Ok(new JsonObject { ["typed"] = true, ["text"] = field.Text });
    }

    private AutomationResponse Focus(JsonElement body)
    {
        if (!body.TryGetProperty("focused", out var f) || f.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
            return Error(400, "give \"focused\": true or false");
        host.SimulateFocus(f.GetBoolean());
        return Ok(new JsonObject { ["focused"] = f.GetBoolean() });
    }

    /// <summary>{"path": "/file"} picks that file in the next (or the open) file picker; {"path": null} cancels it.</summary>
    private AutomationResponse Pick(JsonElement body)
    {
        if (!body.TryGetProperty("path", out var p) || p.ValueKind is not (JsonValueKind.String or JsonValueKind.Null))
            return Error(400, "give \"path\": a file path, or null to cancel");
        if (host.PickFile is not { } pick)
            return Error(409, "the application has no file picker");
        var path = p.ValueKind == JsonValueKind.String ? p.GetString() : null;
        return Ok(new JsonObject { ["answered"] = pick(path), ["path"] = path });
    }
}
