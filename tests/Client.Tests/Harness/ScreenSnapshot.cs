/*
 * Turns the scene tree into text, so that two moments of a test can be compared. Take writes the
 * active scene's name, then a line for each object the scene manager lists, and has Describe add
 * the values of every component on it. A line starts with the object's path and a space, which
 * lets a caller pick out single objects.
 */
using System.Globalization;
using System.Text;
using Toolkit;
using Toolkit.Animation;
using Toolkit.Elements;

namespace Client.Tests.Harness;

/// <summary>Everything a viewer could see change on the screen, one line per object, to compare before and after.</summary>
public static class ScreenSnapshot
{
    public static string Take(SceneManager scenes)
    {
        var text = new StringBuilder();
        text.AppendLine($"scene {scenes.ActiveScene?.Name}");
        foreach (var o in scenes.AllObjects())
        {
            text.Append(CultureInfo.InvariantCulture, $"{o.Path} active={o.ActiveSelf} scale={o.Scale} pos={o.Position} rot={o.Rotation}");
            foreach (var c in o.Components)
                text.Append(' ').Append(Describe(c));
            text.AppendLine();
        }
        return text.ToString();
    }

    /// <summary>
    /// A component with no case of its own gives only its type name, so a change of its values does
    /// not show in a comparison.
    /// </summary>
    private static string Describe(Component c) => c switch
    {
        TextElement t => $"text[{t.Text}|{t.Enabled}|{t.Color}]",
        PictureElement p => $"picture[{p.Sprite}|{p.Color}|{p.FillAmount}|{p.Enabled}]",
        OpacityGroup g => $"group[{g.Alpha}|{g.TakesInput}]",
        Animator a => $"animator[{a.CurrentState}|{a.Speed}]",
        Button b => $"button[{b.Interactable}]",
        InputField f => $"input[{f.Text}]",
        Toggle t => $"toggle[{t.IsOn}]",
        Dropdown d => $"dropdown[{d.Value}]",
        SoundPlayer s => $"sound[{s.IsPlaying}]",
        _ => c.GetType().Name,
    };
}
