using System.Collections;
using System.Numerics;
using Toolkit;
using Toolkit.Animation;
using Toolkit.Elements;
using Toolkit.Sequences;

namespace Client.Core;

/// <summary>How a hidden panel is put away: at scale 0 (it keeps its state and place) or inactive.</summary>
public enum PanelHiding
{
    AtScaleZero,
    Inactive,
}

/// <summary>
/// Showing and hiding a panel as every screen does it. Shown: the panel is there and takes input, and its opening
/// plays. Hidden: it stops taking input at once, so nothing on it reacts while it goes, its closing plays, and when
/// the closing has had its time the panel is put away.
/// </summary>
public static class Panels
{
    public static void Show(SceneObject panel, string opening, PanelHiding hiding)
    {
        if (hiding == PanelHiding.Inactive)
            panel.SetActive(true);
        else
            panel.Scale = Vector3.One;
        SetTakesInput(panel, true);
        panel.Get<Animator>()?.Play(opening);
    }

    /// <param name="seconds">How long the closing is given; by default the length of its state, and at once when it has none.</param>
    public static IEnumerator Hide(SceneObject panel, string closing, PanelHiding hiding, double? seconds = null)
    {
        SetTakesInput(panel, false);
        var animator = panel.Get<Animator>();
        var played = animator?.Play(closing) == true;
        var wait = seconds ?? (played ? animator!.StateLength : 0);
        if (wait > 0)
            yield return new WaitSeconds(wait);
        if (hiding == PanelHiding.Inactive)
            panel.SetActive(false);
        else
            panel.Scale = Vector3.Zero;
    }

    private static void SetTakesInput(SceneObject panel, bool takes)
    {
        if (panel.Get<OpacityGroup>() is { } group)
            group.TakesInput = takes;
    }
}
