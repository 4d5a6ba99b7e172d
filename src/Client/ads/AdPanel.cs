using Toolkit;
using Toolkit.Animation;
using Toolkit.Elements;

namespace Client.Ads;

/// <summary>
/// Scene content of a sponsor video's panel: once the panel stands shown and its video is no longer playing (it
/// ended, failed, or was let go of), the panel and its backdrop play their closing states, so the screen is never left
/// veiled behind an empty frame; and a video whose panel no longer shows (the screen moved to another panel) is
/// stopped, so its sound does not play on behind the screen.
/// </summary>
public sealed class AdPanel : Behaviour
{
    // From the scene.
    public VideoSurface? video;
    public string shown = "";
    public string closing = "";
    public Animator? backdrop;
    public string backdropClosing = "";

    public override void Update()
    {
        if (video is null || Owner.Get<Animator>() is not { } panel)
            return;
        if (video.IsPlaying)
        {
            if (video.CurrentFrame is not null && !IsDrawn(Owner))
                video.Stop();
            return;
        }
        if (!panel.IsInState(shown))
            return;
        panel.Play(closing);
        if (backdropClosing.Length > 0)
            backdrop?.Play(backdropClosing);
    }

    private static bool IsDrawn(SceneObject o)
    {
        for (var at = o; at is not null; at = at.Parent)
            if (!at.ActiveSelf || at.Scale.X == 0 || (at != o && at.Get<OpacityGroup>() is { Alpha: <= 0 }))
                return false;
        return true;
    }
}
