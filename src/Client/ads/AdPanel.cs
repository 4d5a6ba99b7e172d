using Toolkit;
using Toolkit.Animation;
using Toolkit.Elements;

namespace Client.Ads;

/// <summary>
/// Scene content of a sponsor video's panel: once its video has played to the end (or stopped), the panel and its
/// backdrop play their closing states; and a video whose panel no longer shows (the screen moved to another panel)
/// is stopped, so its sound does not play on behind the screen.
/// </summary>
public sealed class AdPanel : Behaviour
{
    // From the scene.
    public VideoSurface? video;
    public string closing = "";
    public Animator? backdrop;
    public string backdropClosing = "";

    private bool _showing;

    public override void Update()
    {
        if (video is null)
            return;
        if (video.IsPlaying && video.CurrentFrame is not null)
        {
            _showing = true;
            if (!IsDrawn(Owner))
                video.Stop();
            return;
        }
        if (!_showing || video.IsPlaying)
            return;
        _showing = false;
        if (closing.Length > 0)
            Owner.Get<Animator>()?.Play(closing);
        if (backdropClosing.Length > 0)
            backdrop?.Play(backdropClosing);
    }

    private static bool IsDrawn(SceneObject o)
    {
        for (var at = o; at is not null; at = at.Parent)
            if (!at.ActiveSelf || at.Scale.X == 0 || at.Get<OpacityGroup>() is { Alpha: <= 0 } && at != o)
                return false;
        return true;
    }
}
