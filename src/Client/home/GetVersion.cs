using Client.Platform;
using Toolkit;
using Toolkit.Content;
using Toolkit.Elements;

namespace Client.Home;

/// <summary>Writes the application's version into a text of the settings panel on its first frame.</summary>
public sealed class GetVersion(IVersionInfo version) : Behaviour
{
    public TextElement? versionText;

    public override void Start()
    {
        if (versionText is not null)
            versionText.Text = version.Version;
    }

    /// <summary>Reads the component from content: "versionText" is the path of an object with a text.</summary>
    public static GetVersion Read(ComponentReader reader, IVersionInfo version)
    {
        var component = new GetVersion(version);
        reader.ObjectRef(nameof(versionText), o => component.versionText = o.Get<TextElement>()
            ?? throw reader.Error(nameof(versionText), $"{o.Path} has no text"));
        return component;
    }
}
