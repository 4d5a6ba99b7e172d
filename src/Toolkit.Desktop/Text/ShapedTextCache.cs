using System.Runtime.CompilerServices;

namespace Toolkit.Desktop.Text;

/// <summary>
/// Keeps one shaped layout per owner (a text element, an input field) and shapes again only
/// when the owner's text or style changed. Entries die with their owners. A warm-up thread may
/// shape ahead while the frame thread draws.
/// </summary>
public sealed class ShapedTextCache
{
    private readonly ConditionalWeakTable<object, ShapedText> _byOwner = new();
    private int _shapings;

    public int Shapings => Volatile.Read(ref _shapings);

    public ShapedText Get(object owner, in TextLook look)
    {
        if (_byOwner.TryGetValue(owner, out var cached) && cached.Look == look)
            return cached;
        var shaped = new ShapedText(look);
        Interlocked.Increment(ref _shapings);
        _byOwner.AddOrUpdate(owner, shaped);
        return shaped;
    }

    /// <summary>Shapes ahead for an owner that has nothing cached yet, so its first drawing finds it ready.</summary>
    public void Warm(object owner, in TextLook look)
    {
        if (_byOwner.TryGetValue(owner, out _))
            return;
        var shaped = new ShapedText(look);
        Interlocked.Increment(ref _shapings);
        // The frame thread may have drawn it meanwhile: what it shaped stays.
        _byOwner.TryAdd(owner, shaped);
    }
}
