using System.Collections;
using Toolkit;
using Toolkit.Animation;
using Toolkit.Content;
using Toolkit.Elements;

namespace Client.Core;

// The screen contract: objects are looked up by their declared path at the moment of use (active scene first,
// then the objects that survive scene changes). A path that belongs to another scene is simply skipped; one that
// the active scene should hold and lacks, a component it lacks, or a state not declared for it, is a missing name.
public partial class Player
{
    public static readonly ScreenPath CanvasPath = new("Canvas", SceneNames.Every);

    private NameCheck? Names => Manager?.Names;

    public SceneObject? FindObject(ScreenPath path)
    {
        if (Manager is not { } manager)
            return null;
        var found = manager.Find(path.Path);
        if (found is null && path.IsIn(ActiveSceneName))
            manager.Names.Report($"scene \"{ActiveSceneName}\" has no object \"{path}\"");
        return found;
    }

    public T? FindComponent<T>(ScreenPath path) where T : class
    {
        if (FindObject(path) is not { } found)
            return null;
        var component = found.Get<T>();
        if (component is null)
            Names?.Report($"\"{path}\" in scene \"{ActiveSceneName}\" has no {typeof(T).Name}");
        return component;
    }

    public string ActiveSceneName => Manager?.ActiveScene?.Name ?? "";

    public void SetText(ScreenPath path, string text)
    {
        if (FindComponent<TextElement>(path) is { } element)
            element.Text = text;
    }

    public void SetPicture(ScreenPath path, Sprite? sprite)
    {
        if (FindComponent<PictureElement>(path) is { } picture)
            picture.Sprite = sprite;
    }

    /// <summary>
    /// Plays a state on the object's animator. An object may carry several animators as layers (an opening and a
    /// layout that plays beside it); the state plays on the first that has it, and the first is the base layer whose
    /// state <see cref="IsInState"/> reads.
    /// </summary>
    public void PlayState(ScreenPath path, string state)
    {
        CheckDeclared(path, state);
        if (FindComponent<Animator>(path) is not { } baseLayer)
            return;
        (baseLayer.Owner.GetAll<Animator>().FirstOrDefault(a => a.Controller.Resolve(state) is not null) ?? baseLayer).Play(state);
    }

    public bool IsInState(ScreenPath path, string state)
    {
        CheckDeclared(path, state);
        return FindComponent<Animator>(path)?.IsInState(state) == true;
    }

    /// <summary>Draws a text (its content stays while it is not drawn).</summary>
    public void EnableText(ScreenPath path, bool enabled)
    {
        if (FindComponent<TextElement>(path) is { } text)
            text.Enabled = enabled;
    }

    /// <summary>Shows <paramref name="text"/> on a message line, or stops drawing the line when it is null.</summary>
    public void SetMessageLine(ScreenPath path, string? text)
    {
        if (FindComponent<TextElement>(path) is not { } line)
            return;
        line.Enabled = text is not null;
        if (text is not null)
            line.Text = text;
    }

    /// <summary>Shows a panel at scale 1, taking input, and plays its opening (see <see cref="Panels"/>).</summary>
    public void ShowPanel(ScreenPath path, string opening)
    {
        CheckDeclared(path, opening);
        if (FindObject(path) is { } panel)
            Panels.Show(panel, opening, PanelHiding.AtScaleZero);
    }

    /// <summary>Hides a panel: no input from now, its closing plays, and after <paramref name="seconds"/> it goes to scale 0.</summary>
    public IEnumerator HidePanel(ScreenPath path, string closing, double seconds)
    {
        CheckDeclared(path, closing);
        if (FindObject(path) is { } panel)
            yield return Panels.Hide(panel, closing, PanelHiding.AtScaleZero, seconds);
    }

    // The content test checks declared states against the scenes; one played without a declaration escapes it.
    private void CheckDeclared(ScreenPath path, string state)
    {
        if (!path.Declares(state))
            Names?.Report($"state \"{state}\" is not declared for \"{path}\"");
    }

    /// <summary>Shows or hides an object with all its children.</summary>
    public void SetActive(ScreenPath path, bool active) => FindObject(path)?.SetActive(active);

    public bool IsAtScale(ScreenPath path, float scale) => FindObject(path) is { } o && o.Scale == new System.Numerics.Vector3(scale);

    /// <summary>Puts an object at the same scale on every axis: 1 shows it, 0 hides it (it keeps its place and animations).</summary>
    public void SetScale(ScreenPath path, float scale) => SetScale(path, new System.Numerics.Vector3(scale));

    public void SetScale(ScreenPath path, System.Numerics.Vector3 scale)
    {
        if (FindObject(path) is { } o)
            o.Scale = scale;
    }

    public void SetPictureColor(ScreenPath path, Color color)
    {
        if (FindComponent<PictureElement>(path) is { } picture)
            picture.Color = color;
    }

    public void SetTextColor(ScreenPath path, Color color)
    {
        if (FindComponent<TextElement>(path) is { } text)
            text.Color = color;
    }

    public void SetFill(ScreenPath path, float amount)
    {
        if (FindComponent<PictureElement>(path) is { } picture)
            picture.FillAmount = amount;
    }

    public void SetOpacity(ScreenPath path, float alpha)
    {
        if (FindComponent<OpacityGroup>(path) is { } group)
            group.Alpha = alpha;
    }

    public void SetTakesInput(ScreenPath path, bool takesInput)
    {
        if (FindComponent<OpacityGroup>(path) is { } group)
            group.TakesInput = takesInput;
    }

    public void SetButtonEnabled(ScreenPath path, bool enabled)
    {
        if (FindComponent<Button>(path) is { } button)
            button.Interactable = enabled;
    }

    public void PlaySound(ScreenPath path) => FindComponent<SoundPlayer>(path)?.Play();

    public void StopSound(ScreenPath path) => FindComponent<SoundPlayer>(path)?.Stop();

    /// <summary>Playback speed of every layer of the object's animator: 0 freezes it, 1 is normal.</summary>
    public void SetPlaybackSpeed(ScreenPath path, double speed)
    {
        foreach (var layer in FindComponent<Animator>(path)?.Owner.GetAll<Animator>() ?? [])
            layer.Speed = speed;
    }

    /// <summary>Sets a true/false parameter on every layer that declares it.</summary>
    public void SetAnimationFlag(ScreenPath path, string flag, bool value)
    {
        if (FindComponent<Animator>(path) is not { } baseLayer)
            return;
        var declaring = baseLayer.Owner.GetAll<Animator>().Where(a => a.Controller.Parameters.ContainsKey(flag)).ToList();
        if (declaring.Count == 0)
            Names?.Report($"\"{path}\" in scene \"{ActiveSceneName}\" has no animation flag \"{flag}\"");
        foreach (var layer in declaring)
            layer.SetBool(flag, value);
    }
}
