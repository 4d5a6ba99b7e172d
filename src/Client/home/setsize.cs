using System.Globalization;
using Toolkit;

namespace Client.Home;

/// <summary>Sits on a scrolling list of the home scene and writes the list's width to the log on its first frame.</summary>
#pragma warning disable CS8981 // the scenes name the component by this class name
public sealed class setsize : Behaviour
#pragma warning restore CS8981
{
    // From the scene: the list's rectangle and the backdrop behind it.
    public SceneObject? _scrollRectRect, black;

    public override void Start()
    {
        if (_scrollRectRect is not null)
            Runtime.Log.Write(LayoutEngine.Of(_scrollRectRect).Rect.Width.ToString(CultureInfo.InvariantCulture));
    }
}
