namespace Toolkit;

/// <summary>Builds a fresh, not yet loaded scene by name (the content loader, or code in tests).</summary>
public interface ISceneSource
{
    Scene Build(string name);
}
