/*
 * Holds one motion's tracks and timing, checked on construction so that Animator can turn elapsed
 * time into clip time without further checks.
 */
namespace Toolkit.Animation;

/// <summary>A motion: tracks over <see cref="Duration"/> seconds, played once or looping.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, double duration, bool loop, IReadOnlyList<AnimationTrack> tracks)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(tracks);
        // Written as a negation so that NaN, which fails every ordered comparison, is refused too.
        if (!(duration >= 0) || double.IsInfinity(duration))
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "a clip's duration must be a finite number of at least 0");
        // Animator takes elapsed time modulo the duration when looping, and modulo 0 would give
        // NaN.
        if (loop && duration == 0)
            throw new ArgumentException("a looping clip needs a duration above 0", nameof(loop));
        Name = name;
        Duration = duration;
        Loop = loop;
        Tracks = tracks;
    }

    public string Name { get; }

    public double Duration { get; }

    public bool Loop { get; }

    public IReadOnlyList<AnimationTrack> Tracks { get; }
}
