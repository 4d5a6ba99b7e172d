using Toolkit;
using Toolkit.Animation;
using Toolkit.Elements;

namespace Client.Core;

// The screen contract: objects are looked up by path at the moment of use (active scene first, then the
// objects that survive scene changes); an object the current scene lacks is simply skipped.
public partial class Player
{
    public SceneObject? FindObject(string path) => Manager?.Find(path);

    public T? FindComponent<T>(string path) where T : class => FindObject(path)?.Get<T>();

    public string ActiveSceneName => Manager?.ActiveScene?.Name ?? "";

    public void SetText(string path, string text)
    {
        if (FindComponent<TextElement>(path) is { } element)
            element.Text = text;
    }

    public void SetPicture(string path, Sprite? sprite)
    {
        if (FindComponent<PictureElement>(path) is { } picture)
            picture.Sprite = sprite;
    }

    public void PlayState(string path, string state) => FindComponent<Animator>(path)?.Play(state);

    /// <summary>Draws a text (its content stays while it is not drawn).</summary>
    public void EnableText(string path, bool enabled)
    {
        if (FindComponent<TextElement>(path) is { } text)
            text.Enabled = enabled;
    }

    /// <summary>Shows <paramref name="text"/> on a message line, or stops drawing the line when it is null.</summary>
    public void SetMessageLine(string path, string? text)
    {
        if (FindComponent<TextElement>(path) is not { } line)
            return;
        line.Enabled = text is not null;
        if (text is not null)
            line.Text = text;
    }
}
