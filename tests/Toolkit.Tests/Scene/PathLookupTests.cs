/*
 * Checks how objects are found by slash-separated paths, from a scene's roots or from below one
 * object. BuildScene makes a new tree for each call, so a test may destroy parts of it without
 * touching the others. Its names hold spaces, brackets and near-duplicates on purpose, because
 * lookup compares whole names exactly.
 */
using Toolkit;

namespace Toolkit.Tests.SceneModel;

public class PathLookupTests
{
    private static Scene BuildScene()
    {
        var scene = new Scene("login");
        var canvas = scene.AddRoot(new SceneObject("Canvas"));
        var popUp = canvas.AddChild(new SceneObject("pop up"));
        popUp.AddChild(new SceneObject("internet & srver")).AddChild(new SceneObject("title"));
        var back = canvas.AddChild(new SceneObject("in game")).AddChild(new SceneObject("white back"));
        // "a (1)", "a (2)" and "a" are siblings, so a lookup that matched by prefix would return
        // the wrong one.
        back.AddChild(new SceneObject("a (1)"));
        back.AddChild(new SceneObject("a (2)")).AddChild(new SceneObject("Text"));
        back.AddChild(new SceneObject("a"));
        var hidden = canvas.AddChild(new SceneObject("hidden"));
        hidden.AddChild(new SceneObject("deep"));
        // Being inactive hides an object from the user but not from Find, as the
        // "Canvas/hidden/deep" row shows.
        hidden.SetActive(false);
        scene.AddRoot(new SceneObject("Player"));
        return scene;
    }

    /// <summary>
    /// Case, a missing space and a trailing space each make a name different. Empty parts are not
    /// skipped, so a doubled or trailing slash finds nothing, and neither does an empty path.
    /// </summary>
    [Theory]
    [InlineData("Canvas/pop up/internet & srver/title", "Canvas/pop up/internet & srver/title")]
    [InlineData("Canvas/in game/white back/a (2)", "Canvas/in game/white back/a (2)")]
    [InlineData("Canvas/in game/white back/a (2)/Text", "Canvas/in game/white back/a (2)/Text")]
    [InlineData("Canvas/in game/white back/a", "Canvas/in game/white back/a")]
    [InlineData("Canvas/hidden/deep", "Canvas/hidden/deep")]
    [InlineData("Player", "Player")]
    [InlineData("Canvas/in game/white back/a (3)", null)]
    [InlineData("Canvas/in game/white back/a(2)", null)]
    [InlineData("Canvas/pop up/internet and srver/title", null)]
    [InlineData("canvas/pop up", null)]
    [InlineData("Canvas/pop up ", null)]
    [InlineData("Canvas/pop up/", null)]
    [InlineData("Canvas//pop up", null)]
    [InlineData("Canvas/pop up/internet & srver/title/more", null)]
    [InlineData("", null)]
    public void Scene_find_walks_exact_names(string path, string? expectedPath)
    {
        var found = BuildScene().Find(path);
        Assert.Equal(expectedPath, found?.Path);
    }

    [Fact]
    public void Relative_find_starts_below_the_object()
    {
        var scene = BuildScene();
        var popUp = scene.Find("Canvas/pop up")!;
        Assert.Same(scene.Find("Canvas/pop up/internet & srver/title"), popUp.Find("internet & srver/title"));
        // The path starts with the children, so the object's own full path does not lead back to
        // it.
        Assert.Null(popUp.Find("Canvas/pop up"));
    }

    [Fact]
    public void Sibling_names_are_unique()
    {
        var parent = new SceneObject("list");
        parent.AddChild(new SceneObject("a (1)"));
        // Two siblings with one name would leave a path that fits both, so adding the second is
        // refused.
        Assert.Throws<InvalidOperationException>(() => parent.AddChild(new SceneObject("a (1)")));
    }

    [Fact]
    public void Destroyed_objects_are_no_longer_found()
    {
        var scene = BuildScene();
        scene.Find("Canvas/pop up")!.Destroy();
        // Looks for a grandchild, not the destroyed object itself, to show that the whole branch
        // is gone at once, with no frame run in between.
        Assert.Null(scene.Find("Canvas/pop up/internet & srver/title"));
        Assert.NotNull(scene.Find("Canvas/in game"));
    }
}
