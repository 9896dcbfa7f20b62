using ChengyuQuiz.Engine.Loop;
using ChengyuQuiz.Engine.Nodes;

namespace ChengyuQuiz.Engine.Scenes;

/// <summary>A named tree of root nodes, loaded in an engine loop.</summary>
public sealed class Scene
{
    private readonly List<UiNode> _roots = [];

    internal Scene(EngineLoop engine, string name)
    {
        Engine = engine;
        Name = name;
    }

    public string Name { get; }

    public EngineLoop Engine { get; }

    public IReadOnlyList<UiNode> Roots => _roots;

    /// <summary>False once the scene has been replaced.</summary>
    public bool IsLoaded { get; internal set; } = true;

    internal List<UiNode> RootList => _roots;

    /// <summary>Finds a node by its path from a root, "Root/Panel/Button".</summary>
    public UiNode? Find(string path) => NodePath.Find(_roots, path);

    internal void AttachRoot(UiNode node) => node.AttachToScene(this);

    public override string ToString() => Name;
}
