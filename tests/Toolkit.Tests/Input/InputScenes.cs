/*
 * Builds the small scenes and clicks that the input tests share. Load creates a manager with a
 * single code-built scene, lets the caller fill its canvas through Place and AddButton, and
 * returns a router bound to that manager. Buttons write to a list owned by the caller, which is
 * how a test sees what was pressed.
 */
using System.Numerics;
using Toolkit;
using Toolkit.Elements;
using Toolkit.Input;
using Toolkit.Tests.SceneModel;

namespace Toolkit.Tests.Input;

internal static class InputScenes
{
    /// <summary>An object placed by its top-left corner and size inside its parent.</summary>
    public static SceneObject Place(this SceneObject parent, string name, float x, float y, float w, float h)
    {
        var o = new SceneObject(name)
        {
            Layout = new RectLayout { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero, Position = new(x, y), Size = new(w, h) },
        };
        return parent.AddChild(o);
    }

    public static Button AddButton(this SceneObject parent, string name, float x, float y, float w, float h, List<string> pressed)
    {
        var o = parent.Place(name, x, y, w, h);
        o.Add(new PictureElement());
        var b = o.Add(new Button());
        // Records the full path, so buttons under different parents can be told apart.
        b.Pressed += () => pressed.Add(o.Path);
        return b;
    }

    /// <summary>Loads a one-scene manager whose canvas is filled by <paramref name="fill"/>.</summary>
    public static (SceneManager Manager, InputRouter Router) Load(Action<SceneObject> fill)
    {
        // The canvas is made inside the scene's callback, so loading "s" again builds a new one
        // without objects added later.
        var manager = new SceneManager(new CodeScenes().Add("s", s => fill(s.AddRoot(new SceneObject("Canvas")))));
        manager.Load("s");
        return (manager, new InputRouter(manager));
    }

    public static void Click(this InputRouter router, float x, float y)
    {
        // Both events hit the same point, as a press needs down and up on the same button.
        router.PointerDown(new Vector2(x, y));
        router.PointerUp(new Vector2(x, y));
    }
}
