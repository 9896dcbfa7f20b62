using ChengyuQuiz.Engine.Loop;
using ChengyuQuiz.Engine.Nodes;

namespace ChengyuQuiz.Engine.Scenes;

/// <summary>A named tree of root nodes, loaded in an engine loop.</summary>
public sealed class Scene
{
    private readonly List<UiNode> m_roots = [];

    internal Scene(EngineLoop engine, string name)
    {
        Engine = engine;
        Name = name;
    }

    public string Name { get; }

    public EngineLoop Engine { get; }

    public IReadOnlyList<UiNode> Roots => m_roots;

    /// <summary>False once the scene has been replaced.</summary>
    public bool IsLoaded { get; internal set; } = true;

    internal List<UiNode> RootList => m_roots;

    /// <summary>Finds a node by its path from a root, "Root/Panel/Button".</summary>
    public UiNode? Find(string path) => NodePath.Find(m_roots, path);

    internal void AttachRoot(UiNode node) => node.AttachToScene(this);

    public override string ToString() => Name;
}
