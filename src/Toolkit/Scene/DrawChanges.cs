namespace Toolkit;

/// <summary>
/// What changed on screen between two drawn frames: the whole frame (a scene loaded, a root added or taken away, a
/// video frame, the window), or the objects whose subtrees draw something else now, anywhere they were or are.
/// </summary>
public sealed record DrawChanges(bool WholeFrame, IReadOnlyCollection<SceneObject> Objects)
{
    public bool None => !WholeFrame && Objects.Count == 0;
}
