namespace Brivolt.Engine;

/// <summary>
/// A template for copies of an object (a list row): a builder that makes a fresh copy under a parent each time.
/// Scene builders hand one to a controller as a scene-set value; the controller calls <see cref="Instantiate"/>.
/// </summary>
/// <typeparam name="T">The component the copy is reached through.</typeparam>
public sealed class Template<T>
    where T : Component
{
    private readonly Func<SceneObject, T> _build;

    /// <summary>Makes a template from a builder that creates one copy under the given parent and returns its component.</summary>
    public Template(Func<SceneObject, T> build) => _build = build ?? throw new ArgumentNullException(nameof(build));

    /// <summary>Makes a fresh copy as the last child of <paramref name="parent"/>, with its own rectangle settings.</summary>
    public T Instantiate(SceneObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        return _build(parent);
    }
}
