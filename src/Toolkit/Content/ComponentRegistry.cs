namespace Toolkit.Content;

/// <summary>Readers of scene components by their type name in content files ("text", "animator", "Player", ...).</summary>
public sealed class ComponentRegistry
{
    private readonly Dictionary<string, Func<ComponentReader, Component>> _readers = new(StringComparer.Ordinal);

    /// <summary>A registry that knows the toolkit's elements.</summary>
    public static ComponentRegistry WithElements()
    {
        var registry = new ComponentRegistry();
        ElementReaders.RegisterAll(registry);
        return registry;
    }

    public void Register(string typeName, Func<ComponentReader, Component> read)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(typeName);
        ArgumentNullException.ThrowIfNull(read);
        if (!_readers.TryAdd(typeName, read))
            throw new InvalidOperationException($"component type \"{typeName}\" is already registered");
    }

    /// <summary>Registers a behaviour under its class name; content may set its public fields and properties.</summary>
    public void RegisterBehaviour<T>() where T : Behaviour, new() =>
        Register(typeof(T).Name, reader => MemberReader.Fill(new T(), reader));

    public bool TryGet(string typeName, out Func<ComponentReader, Component> read) =>
        _readers.TryGetValue(typeName, out read!);
}
