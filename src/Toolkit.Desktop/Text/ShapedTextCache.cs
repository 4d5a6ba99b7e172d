using System.Runtime.CompilerServices;

namespace Toolkit.Desktop.Text;

/// <summary>
/// Keeps one shaped layout per owner (a text element, an input field) and shapes again only
/// when the owner's text or style changed. Entries die with their owners.
/// </summary>
public sealed class ShapedTextCache
{
    private readonly ConditionalWeakTable<object, ShapedText> _byOwner = new();

    public int Shapings { get; private set; }

    public ShapedText Get(object owner, in TextLook look)
    {
        if (_byOwner.TryGetValue(owner, out var cached) && cached.Look == look)
            return cached;
        var shaped = new ShapedText(look);
        Shapings++;
        _byOwner.AddOrUpdate(owner, shaped);
        return shaped;
    }
}
