namespace Brivolt.Engine;

/// <summary>
/// Scene builders by name. A builder creates the scene's objects in the given host; the engine runs it when the
/// scene loads, after the old scene's objects were destroyed.
/// </summary>
public sealed class SceneRegistry
{
    private readonly Dictionary<string, Action<EngineHost>> _builders = new(StringComparer.Ordinal);

    /// <summary>The registered scene names, in no particular order.</summary>
    public IEnumerable<string> Names => _builders.Keys;

    /// <summary>Registers (or replaces) the builder of scene <paramref name="name"/>.</summary>
    public SceneRegistry Add(string name, Action<EngineHost> builder)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(builder);
        _builders[name] = builder;
        return this;
    }

    /// <summary>True when a builder is registered under <paramref name="name"/>.</summary>
    public bool Contains(string name) => _builders.ContainsKey(name);

    /// <summary>Looks a builder up.</summary>
    public bool TryGet(string name, out Action<EngineHost> builder) => _builders.TryGetValue(name, out builder!);
}
