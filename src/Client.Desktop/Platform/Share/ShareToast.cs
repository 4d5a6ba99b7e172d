using System.Collections;
using System.Numerics;
using System.Text.Json;
using Toolkit;
using Toolkit.Animation;
using Toolkit.Elements;
using Toolkit.Sequences;

namespace Client.Desktop.Platform.Share;

/// <summary>
/// The short message after a screenshot, over whichever screen is showing: where the picture was saved and that it is
/// on the clipboard, with a button that opens the folder; or why it could not be saved. It is built in code because
/// it opens over any scene. A new message replaces the one showing; each goes away on its own after a few seconds.
/// </summary>
public sealed class ShareToast(SceneManager scenes, SequenceRunner sequences, Func<string, bool> openFolder)
{
    public const string ObjectName = "share toast";
    public const double ShownSeconds = 6;
    public const double FadeSeconds = 0.3;

    public const string SavedTitle = "تم حفظ لقطة الشاشة";
    public const string FailedTitle = "تعذّر حفظ لقطة الشاشة";
    public const string CopiedLine = "ونُسخت الصورة إلى الحافظة";
    public const string NotCopiedLine = "لم تُنسخ الصورة إلى الحافظة";
    public const string OpenFolder = "فتح المجلد";

    private static readonly Color Gold = Color.FromHex("#F5C542");
    private static readonly Color Lilac = Color.FromHex("#D9D2FF");

    // Rises a little into place while it fades in; "reverse toast" plays it backwards to take it away.
    private const string Animation = """
        { "type": "animator", "default": "play toast", "states": { "play toast": { "clip": { "duration": 0.3, "tracks": [
          { "property": "opacity", "keys": [ { "time": 0, "value": 0, "ease": "easeOut" }, { "time": 0.25, "value": 1 } ] },
          { "path": "card", "property": "position", "keys": [ { "time": 0, "value": [20, 760], "ease": "easeOut" }, { "time": 0.3, "value": [20, 736] } ] } ] } } } }
        """;

    /// <summary>The message now showing, if any.</summary>
    public SceneObject? Current { get; private set; }

    public void Show(ShareNotice notice)
    {
        if (scenes.ActiveScene?.FindRoot("Canvas") is not { } canvas)
            return;
        if (Current is { IsDestroyed: false } showing)
            showing.Destroy();
        var toast = Build(notice);
        canvas.AddChild(toast);
        Current = toast;
        sequences.Start(Dismiss(toast), "share toast", () => !toast.IsDestroyed);
    }

    private static IEnumerator Dismiss(SceneObject toast)
    {
        yield return new WaitRealSeconds(ShownSeconds);
        toast.Get<Animator>()?.Play("reverse toast");
        yield return new WaitRealSeconds(FadeSeconds);
        toast.Destroy();
    }

    private SceneObject Build(ShareNotice notice)
    {
        var toast = new SceneObject(ObjectName);
        // Lets touches through everywhere but on its own card.
        toast.Add(new OpacityGroup { Alpha = 0 });
        using (var animation = JsonDocument.Parse(Animation))
            toast.Add(AnimatorReader.Read(animation.RootElement, name => throw new ArgumentException(name), ObjectName));

        var card = toast.AddChild(At("card", 20, 736, 500, 140));
        card.Add(new PictureElement { Sprite = Sprite.FromPath("pictures/home/toast.png") });
        card.AddChild(At("title", 20, 12, 460, 38)).Add(new TextElement
        {
            Text = notice.Saved ? SavedTitle : FailedTitle,
            FontSize = 24,
            Bold = true,
            Color = Gold,
            Wrap = false,
        });
        card.AddChild(At("detail", 20, 50, 460, 28)).Add(new TextElement
        {
            Text = notice.Folder ?? notice.Reason ?? "",
            FontSize = 15,
            Color = Lilac,
            Wrap = false,
        });
        if (!notice.Saved)
            return toast;
        card.AddChild(At("copied", 206, 84, 274, 44)).Add(new TextElement
        {
            Text = notice.Copied ? CopiedLine : NotCopiedLine,
            FontSize = 17,
            Color = Color.White,
            Alignment = TextAlignment.MiddleRight,
            Wrap = false,
        });
        var open = card.AddChild(At("open", 24, 84, 170, 44));
        open.Add(new PictureElement { Sprite = Sprite.FromPath("pictures/core/outline-button.png") });
        var folder = notice.Folder!;
        open.Add(new Button()).Pressed += () => openFolder(folder);
        open.AddChild(new SceneObject("Text")).Add(new TextElement { Text = OpenFolder, FontSize = 19, Bold = true, Color = Gold, Wrap = false });
        return toast;
    }

    // Placed like a content file's "rect": top-left corner and size inside the parent.
    private static SceneObject At(string name, float x, float y, float width, float height) =>
        new(name)
        {
            Layout = new RectLayout { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero, Position = new(x, y), Size = new(width, height) },
        };
}
