/*
 * Turns a content path into a playing voice: Play looks the path up in a cache, decodes the file
 * on first use and hands the clip to the mixer. A path that yields no clip gets the shared silent
 * handle, so callers need no error handling for a broken file.
 */
using Toolkit.Elements;
using Toolkit.Logging;

namespace Toolkit.Desktop.Audio;

/// <summary>Plays content sound files on the mixer; each file is decoded once. A broken file is logged once and stays silent.</summary>
public sealed class MixerAudioService(AudioMixer mixer, string contentRoot, Log log) : IAudioService
{
    /// <summary>
    /// A null value records a failed or refused path, which keeps it from being tried and logged
    /// again.
    /// </summary>
    private readonly Dictionary<string, AudioClip?> _clips = new(StringComparer.Ordinal);
    private readonly string _root = Path.GetFullPath(contentRoot);

    public ISoundHandle Play(string clip, float volume, bool loop)
    {
        var decoded = Clip(clip);
        return decoded == null ? NoAudio.Instance : mixer.Play(decoded, loop, volume);
    }

    private AudioClip? Clip(string contentPath)
    {
        // Held while decoding, so two first requests for one sound decode it once, the second
        // waiting.
        lock (_clips)
        {
            if (_clips.TryGetValue(contentPath, out var known))
                return known;
            AudioClip? clip = null;
            string full = Path.GetFullPath(Path.Combine(_root, contentPath));
            // The separator keeps a sibling such as "content2" from passing as "content".
            if (!full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                log.Write($"sound outside the content folder refused: {contentPath}");
            else
            {
                try
                {
                    clip = SoundDecoder.Load(full);
                }
                catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
                {
                    log.Write($"sound not playable: {contentPath}: {e.Message}");
                }
            }
            _clips[contentPath] = clip;
            return clip;
        }
    }
}
