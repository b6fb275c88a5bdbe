namespace Sombrix.Platform.Runtime;

/// <summary>
/// A "template object": a builder that fills a fresh root object with children, components and
/// their configuration. Instantiating the template runs the builder; the new objects wake when
/// it has returned, so Awake sees the configuration.
/// </summary>
public sealed class Template
{
    private readonly Action<SceneObject> _build;

    /// <param name="name">The name of every copy's root object.</param>
    /// <param name="build">Fills the root object it is given; it runs on the frame thread.</param>
    public Template(string name, Action<SceneObject> build)
    {
        Name = name;
        _build = build ?? throw new ArgumentNullException(nameof(build));
    }

    public string Name { get; }

    internal void Build(SceneObject root) => _build(root);

    public override string ToString() => Name;
}

/// <summary>Ends a construction scope; see <see cref="Engine.BeginConstruction"/>.</summary>
public readonly struct ConstructionScope : IDisposable
{
    private readonly Engine? _engine;

    internal ConstructionScope(Engine engine) => _engine = engine;

    /// <summary>Wakes the objects and components made inside the scope once the outermost scope ends.</summary>
    public void Dispose() => _engine?.EndConstruction();
}
