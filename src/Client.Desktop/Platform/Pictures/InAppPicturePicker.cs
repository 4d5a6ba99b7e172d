using System.Numerics;
using System.Text.Json;
using Toolkit;
using Toolkit.Animation;
using Toolkit.Elements;

namespace Client.Desktop.Platform.Pictures;

/// <summary>
/// The picture picker drawn in the window, for systems without a file dialog: a list of the image files in the
/// user's Pictures folder over the current screen, and a cancel button. It is built in code because it opens over
/// whichever scene is showing. Used on the frame thread only.
/// </summary>
public sealed class InAppPicturePicker(SceneManager scenes, string folder)
{
    public const string ObjectName = "gallery";
    public const int MaxFiles = 300;
    public const float RowHeight = 64;
    private static readonly string[] Extensions = [".jpg", ".jpeg", ".png"];

    public const string Heading = "اختر صورتك";
    public const string NoPictures = "لا توجد صور في مجلد الصور";

    private static readonly Color Gold = Color.FromHex("#F5C542");

    // Opens like the other panels: the backdrop fades in while the card grows into place.
    private const string OpenAnimation = """
        { "type": "animator", "default": "play gallery", "states": { "play gallery": { "clip": { "duration": 0.35, "tracks": [
          { "property": "opacity", "keys": [ { "time": 0, "value": 0, "ease": "easeOut" }, { "time": 0.25, "value": 1 } ] },
          { "path": "card", "property": "scale", "keys": [ { "time": 0, "value": 0.85, "ease": "backOut" }, { "time": 0.35, "value": 1 } ] } ] } } } }
        """;

    /// <summary>Image files directly in the folder, by name; none when the folder is missing or unreadable.</summary>
    public static IReadOnlyList<string> ImageFiles(string folder)
    {
        try
        {
            return Directory.EnumerateFiles(folder)
                .Where(f => Extensions.Contains(Path.GetExtension(f).ToLowerInvariant()))
                .Order(StringComparer.Ordinal)
                .Take(MaxFiles)
                .ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    /// <summary>The user's Pictures folder: XDG_PICTURES_DIR, else the entry in user-dirs.dirs, else ~/Pictures.</summary>
    public static string PicturesFolder(Func<string, string?> environment)
    {
        var home = environment("HOME") ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (environment("XDG_PICTURES_DIR") is { Length: > 0 } given)
            return given;
        var config = environment("XDG_CONFIG_HOME") is { Length: > 0 } c ? c : Path.Combine(home, ".config");
        var dirs = Path.Combine(config, "user-dirs.dirs");
        if (File.Exists(dirs))
            foreach (var line in File.ReadLines(dirs))
                if (line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal))
                    return line["XDG_PICTURES_DIR=".Length..].Trim('"').Replace("$HOME", home, StringComparison.Ordinal);
        return Path.Combine(home, "Pictures");
    }

    /// <summary>Opens the picker over the current screen; ends with the chosen file, or null on cancel, close or a scene change.</summary>
    public Task<string?> Show(CancellationToken close)
    {
        var result = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        var canvas = scenes.ActiveScene?.FindRoot("Canvas");
        if (canvas is null || canvas.FindChild(ObjectName) is not null)
        {
            result.SetResult(null);
            return result.Task;
        }
        var overlay = Build(ImageFiles(folder), out var buttons);
        CancellationTokenRegistration closing = default;
        void Finish(string? path)
        {
            if (!result.TrySetResult(path))
                return;
            scenes.SceneLoaded -= OnSceneLoaded;
            closing.Dispose();
            if (!overlay.IsDestroyed)
                overlay.Destroy();
        }
        void OnSceneLoaded(Scene _) => Finish(null);
        foreach (var (button, path) in buttons)
            button.Pressed += () => Finish(path);
        scenes.SceneLoaded += OnSceneLoaded;
        canvas.AddChild(overlay);
        closing = close.Register(() => Finish(null));
        return result.Task;
    }

    private SceneObject Build(IReadOnlyList<string> files, out List<(Button, string?)> buttons)
    {
        buttons = [];
        var overlay = new SceneObject(ObjectName);
        overlay.Add(new PictureElement { Color = Color.FromHex("#0B061AE0") });
        overlay.Add(new OpacityGroup { Alpha = 0 });
        using (var animation = JsonDocument.Parse(OpenAnimation))
            overlay.Add(AnimatorReader.Read(animation.RootElement, name => throw new ArgumentException(name), ObjectName));

        var card = overlay.AddChild(At("card", 30, 80, 480, 800));
        card.Add(new PictureElement { Sprite = Sprite.FromPath("pictures/core/card.png") });
        card.AddChild(At("title", 20, 22, 440, 52)).Add(new TextElement { Text = Heading, FontSize = 32, Bold = true, Color = Gold, Wrap = false });
        card.AddChild(At("folder", 20, 76, 440, 30)).Add(new TextElement { Text = folder, FontSize = 18, Color = Color.FromHex("#B9AEEA"), Wrap = false });

        var list = card.AddChild(At("list", 20, 116, 440, 560));
        list.Add(new PictureElement { Color = Color.FromHex("#00000040") });
        list.Add(new ScrollView());
        var content = list.AddChild(At("Content", 0, 0, 440, Math.Max(1, files.Count) * RowHeight));
        if (files.Count == 0)
            content.AddChild(At("empty", 0, 0, 440, RowHeight)).Add(new TextElement { Text = NoPictures, FontSize = 24, Color = Color.White, Wrap = false });
        for (int i = 0; i < files.Count; i++)
        {
            var row = content.AddChild(At("row " + i, 8, i * RowHeight + 4, 424, RowHeight - 8));
            row.Add(new PictureElement { Sprite = Sprite.FromPath("pictures/login/field.png") });
            buttons.Add((row.Add(new Button()), files[i]));
            row.AddChild(At("name", 16, 0, 392, RowHeight - 8)).Add(new TextElement { Text = Path.GetFileName(files[i]), FontSize = 22, Color = Color.White, Wrap = false });
        }

        var cancel = card.AddChild(At("cancel", 120, 700, 240, 68));
        cancel.Add(new PictureElement { Sprite = Sprite.FromPath("pictures/core/outline-button.png") });
        buttons.Add((cancel.Add(new Button()), null));
        cancel.AddChild(new SceneObject("Text")).Add(new TextElement { Text = "إلغاء", FontSize = 28, Bold = true, Color = Gold, Wrap = false });
        return overlay;
    }

    // Placed like a content file's "rect": top-left corner and size inside the parent.
    private static SceneObject At(string name, float x, float y, float width, float height) =>
        new(name)
        {
            Layout = new RectLayout { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero, Position = new(x, y), Size = new(width, height) },
        };
}
