/*
 * Maps each built-in element's type name in scene files to a function that builds the element from
 * its JSON fields. RegisterAll fills a registry with these functions; they run later, once per
 * component, with a ComponentReader for that component. Simple elements are filled straight from
 * the reader's getters with a default for each absent field, while dropdowns, shortcuts and button
 * calls have their own methods that check nested JSON. Faults in the content raise an error naming
 * the field, except a button call that leads nowhere, which is only reported after the scene is
 * built.
 */
using System.Text.Json;
using Toolkit.Elements;

namespace Toolkit.Content;

/// <summary>How the toolkit's own elements are written in scene files.</summary>
internal static class ElementReaders
{
    /// <summary>
    /// Call it once per registry, since Register throws on a type name that is already taken. A
    /// field must be asked for through the reader to be accepted in content: one that no getter
    /// requests is reported as unknown.
    /// </summary>
    public static void RegisterAll(ComponentRegistry r)
    {
        r.Register("text", c => new TextElement
        {
            Text = c.Text("text", ""),
            FontSize = c.Float("fontSize", 24),
            Bold = c.Bool("bold", false),
            Color = c.Color("color", Color.Black),
            Alignment = c.Enum("alignment", TextAlignment.MiddleCenter),
            Wrap = c.Bool("wrap", true),
            TakesTouches = c.Bool("takesTouches", false),
            Enabled = c.Bool("enabled", true),
        });
        // Pictures take touches unless told otherwise, whereas texts do not, so a label needs
        // "takesTouches": true to receive them.
        r.Register("picture", c => new PictureElement
        {
            Sprite = c.Sprite("sprite"),
            Color = c.Color("color", Color.White),
            FillMethod = c.Enum("fillMethod", FillMethod.None),
            FillOrigin = c.Enum("fillOrigin", FillOrigin.Left),
            FillClockwise = c.Bool("fillClockwise", true),
            FillAmount = c.Float("fillAmount", 1),
            TakesTouches = c.Bool("takesTouches", true),
            PreserveAspect = c.Bool("preserveAspect", false),
            Enabled = c.Bool("enabled", true),
        });
        // The properties are assigned from top to bottom, so the character limit is already in
        // place when Text is set.
        r.Register("inputField", c => new InputField
        {
            Placeholder = c.Text("placeholder", ""),
            FontSize = c.Float("fontSize", 24),
            Bold = c.Bool("bold", false),
            Color = c.Color("color", Color.Black),
            PlaceholderColor = c.Color("placeholderColor", new Color(0.5f, 0.5f, 0.5f)),
            Alignment = c.Enum("alignment", TextAlignment.MiddleCenter),
            IsPassword = c.Bool("password", false),
            CharacterLimit = NonNegative(c, "characterLimit"),
            Interactable = c.Bool("interactable", true),
            Text = c.Text("text", ""),
        });
        r.Register("dropdown", ReadDropdown);
        r.Register("toggle", c =>
        {
            var t = new Toggle
            {
                Interactable = c.Bool("interactable", true),
                CheckmarkPath = c.String("checkmark"),
            };
            // The starting state goes through the method without notification, so that loading a
            // scene does not count as a change made by the user.
            t.SetIsOnWithoutNotify(c.Bool("isOn", false));
            return t;
        });
        r.Register("button", c =>
        {
            var button = new Button
            {
                Interactable = c.Bool("interactable", true),
                Action = ReadCall(c),
                Shortcut = ReadShortcut(c),
                DimWhenLocked = c.Bool("dimWhenLocked", true),
            };
            // The check has to wait until the whole scene is built, because the call may name an
            // object that is read after this button. A button without a call is not checked.
            if (button.Action is { } call)
                c.AfterBuild(scene => CheckCall(c, scene, call));
            return button;
        });
        r.Register("opacityGroup", c => new OpacityGroup
        {
            Alpha = c.Float("alpha", 1),
            TakesInput = c.Bool("takesInput", true),
        });
        r.Register("scrollView", c => new ScrollView
        {
            ContentPath = c.Text("content", "Content"),
            Vertical = c.Bool("vertical", true),
            Horizontal = c.Bool("horizontal", false),
            WheelStep = c.Float("wheelStep", 60),
        });
        // The clip goes through ContentFile, so a missing sound file is an error while the scene
        // loads.
        r.Register("soundPlayer", c => new SoundPlayer
        {
            Clip = c.ContentFile("clip"),
            Loop = c.Bool("loop", false),
            Volume = c.Float("volume", 1),
            PlayOnStart = c.Bool("playOnStart", false),
        });
        // The file is taken as plain text here, so its existence is not checked at this point,
        // unlike a sound's clip.
        r.Register("videoSurface", c => new VideoSurface
        {
            FilePath = c.String("file"),
            Loop = c.Bool("loop", false),
            Color = c.Color("color", Color.White),
        });
    }

    /// <summary>
    /// Reads a whole number that is 0 when absent and refuses values below 0.
    /// </summary>
    private static int NonNegative(ComponentReader c, string field)
    {
        var v = c.Int(field, 0);
        return v >= 0 ? v : throw c.Error(field, "must not be negative");
    }

    private static Dropdown ReadDropdown(ComponentReader c)
    {
        var d = new Dropdown
        {
            Interactable = c.Bool("interactable", true),
            FontSize = c.Float("fontSize", 24),
            Color = c.Color("color", Color.Black),
            ItemHeight = c.Float("itemHeight", 0),
            MaxVisibleItems = c.Int("maxVisibleItems", 6),
            OpensUpward = c.Bool("opensUpward", false),
        };
        // Options are read before "value" because the index is checked against their count.
        if (c.Element("options") is { } options)
        {
            if (options.ValueKind != JsonValueKind.Array) throw c.Error("options", "expected an array of options");
            var i = 0;
            foreach (var o in options.EnumerateArray())
            {
                d.Options.Add(o.ValueKind switch
                {
                    JsonValueKind.String => new DropdownOption(o.GetString()!),
                    JsonValueKind.Object => ReadOption(c, o, i),
                    _ => throw c.Error($"options[{i}]", "expected a text or {\"text\", \"sprite\"}"),
                });
                i++;
            }
        }
        var value = c.Int("value", 0);
        // With three options 0 to 2 pass and 3 is refused. With no options in the file there is
        // nothing to compare with, so any index from 0 up is kept, for instance when a script
        // fills the list later.
        if (value < 0 || (d.Options.Count > 0 && value >= d.Options.Count))
            throw c.Error("value", $"{value} is not an index of the {d.Options.Count} options");
        d.SetValueWithoutNotify(value);
        return d;
    }

    /// <summary>
    /// Reads the object form of an option. The reader does not track fields inside it, so unknown
    /// or mistyped ones are refused here, under names such as options[2].sprite. The text is
    /// required, though it may be empty; the sprite is optional.
    /// </summary>
    private static DropdownOption ReadOption(ComponentReader c, JsonElement o, int i)
    {
        var field = $"options[{i}]";
        string? text = null;
        Sprite? sprite = null;
        foreach (var p in o.EnumerateObject())
        {
            if (p.Name == "text" && p.Value.ValueKind == JsonValueKind.String) text = p.Value.GetString();
            else if (p.Name == "sprite" && p.Value.ValueKind == JsonValueKind.String)
            {
                var path = p.Value.GetString()!;
                // Checked now so that a missing picture is an error of the scene file and not a
                // surprise when the list is opened.
                if (!File.Exists(c.Content.Resolve(path))) throw c.Error($"{field}.sprite", $"no content file \"{path}\"");
                sprite = Sprite.FromPath(path);
            }
            else throw c.Error($"{field}.{p.Name}", "unknown or mistyped option field");
        }
        return new DropdownOption(text ?? throw c.Error($"{field}.text", "missing"), sprite);
    }

    // A call that leads nowhere is a missing name, not a broken scene: the product keeps the scene and logs it.
    private static void CheckCall(ComponentReader c, Scene scene, ButtonCall call)
    {
        // Find gives the button's own object, from which Problem judges the call. A null from
        // either means there is nothing to report.
        if (scene.Find(c.ObjectPath) is { } button && call.Problem(button, scene.Find) is { } problem)
            c.Content.Names.Report($"{c.File}, object \"{c.ObjectPath}\": button calls {call.DisplayName}: {problem}");
    }

    /// <summary>A button's key: a digit "1" to "9".</summary>
    private static Input.Key? ReadShortcut(ComponentReader c)
    {
        var key = c.String("key");
        if (key is null) return null;
        // The pattern demands exactly one character, so "0" and "10" are refused. "3" is two
        // places after '1' and yields Digit1 + 2, which relies on the digit keys having
        // consecutive values in Input.Key.
        return key is [>= '1' and <= '9'] ? Input.Key.Digit1 + (key[0] - '1') : throw c.Error("key", $"expected a digit \"1\" to \"9\", got \"{key}\"");
    }

    /// <summary>"call": {"behaviour": "loginB", "method": "LoginB", "target": "Canvas/login", "argument": 2}</summary>
    private static ButtonCall? ReadCall(ComponentReader c)
    {
        if (c.Element("call") is not { } call) return null;
        if (call.ValueKind != JsonValueKind.Object) throw c.Error("call", "expected an object with \"behaviour\" and \"method\"");
        string? behaviour = null, method = null, target = null;
        object? argument = null;
        foreach (var p in call.EnumerateObject())
        {
            // Null for anything but a string, which lets each text field below refuse a wrong kind
            // with its own message.
            var text = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null;
            switch (p.Name)
            {
                case "behaviour": behaviour = text ?? throw c.Error("call.behaviour", "expected a text"); break;
                case "method": method = text ?? throw c.Error("call.method", "expected a text"); break;
                case "target": target = text ?? throw c.Error("call.target", "expected a path"); break;
                case "argument":
                    // Scalar signals an unsuitable value with a FormatException; it is turned into
                    // an error that names the file, object and field.
                    try { argument = JsonMembers.Scalar(p.Value); }
                    catch (FormatException e) { throw c.Error("call.argument", e.Message); }
                    break;
                default: throw c.Error($"call.{p.Name}", "unknown field of a button call");
            }
        }
        // Catches both an absent and an empty name, since an empty text gets through the loop
        // above.
        if (string.IsNullOrEmpty(behaviour)) throw c.Error("call.behaviour", "missing");
        if (string.IsNullOrEmpty(method)) throw c.Error("call.method", "missing");
        // The behaviour's type must be registered before the scene is loaded. An unknown type
        // stops the load, whereas problems found later by CheckCall are only reported.
        if (!c.Registry.TryGet(behaviour, out _)) throw c.Error("call.behaviour", $"no component type \"{behaviour}\" is registered");
        return new ButtonCall(behaviour, method, target, argument);
    }
}
