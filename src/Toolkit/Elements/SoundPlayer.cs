/*
 * Plays one clip at a time through the manager's audio service, keeping the handle of the latest
 * start so that volume changes and stops reach it.
 */
namespace Toolkit.Elements;

/// <summary>A sound source. It stops when its object is hidden or destroyed.</summary>
public sealed class SoundPlayer : Component
{
    private ISoundHandle? _playing;
    private float _volume = 1f;

    public string? Clip { get; set; }
    public bool Loop { get; set; }

    /// <summary>Play as soon as the object becomes active.</summary>
    public bool PlayOnStart { get; set; }

    public float Volume
    {
        get => _volume;
        set
        {
            // Math.Clamp would let NaN through, so it becomes silence; 1.5 becomes 1.
            _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (_playing is not null) _playing.Volume = _volume;
        }
    }

    public bool IsPlaying => _playing?.IsPlaying ?? false;

    public void Play()
    {
        // Comes before the checks, so a call with no clip still ends the earlier sound.
        Stop();
        if (string.IsNullOrEmpty(Clip) || !Enabled) return;
        var audio = Manager?.Audio ?? NoAudio.Instance;
        _playing = audio.Play(Clip, _volume, Loop);
    }

    public void Stop()
    {
        _playing?.Stop();
        _playing = null;
    }

    protected internal override void OnActivated()
    {
        if (PlayOnStart) Play();
    }

    protected internal override void OnDeactivated() => Stop();
}
