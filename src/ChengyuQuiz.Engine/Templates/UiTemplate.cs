using ChengyuQuiz.Engine.Loop;
using ChengyuQuiz.Engine.Nodes;
using ChengyuQuiz.Engine.Scenes;

namespace ChengyuQuiz.Engine.Templates;

/// <summary>
/// A stored node tree from which new trees are made. The stored tree is detached: its components are built but
/// never come alive. A copy is named as the template followed by "(Clone)".
/// </summary>
public sealed class UiTemplate
{
    public const string CloneSuffix = "(Clone)";

    public UiTemplate(UiNode detachedRoot)
    {
        ArgumentNullException.ThrowIfNull(detachedRoot);
        if (detachedRoot.Scene != null || detachedRoot.Parent != null)
        {
            throw new ArgumentException("A template is made from a detached root; use FromNode to copy a live node.", nameof(detachedRoot));
        }

        Root = detachedRoot;
    }

    public string Name => Root.Name;

    /// <summary>The stored tree. Changing it changes later copies.</summary>
    public UiNode Root { get; }

    /// <summary>A template holding a copy of <paramref name="node"/>'s tree as it is now.</summary>
    public static UiTemplate FromNode(UiNode node) => new(NodeCloner.CloneDetached(node));

    public static UiTemplate FromDesc(TemplateNodeDesc desc) => new(TemplateBuilder.Build(desc));

    public static UiTemplate FromJson(string json) => TemplateJson.Read(json);

    public TemplateNodeDesc ToDesc() => TemplateDescriber.Describe(Root);

    public string ToJson() => TemplateJson.Write(this);

    /// <summary>A copy at the root of the current loop's active scene (detached when no loop runs).</summary>
    public UiNode Instantiate()
    {
        var copy = MakeCopy();
        EngineLoop.Current?.Scenes.ActiveScene.AttachRoot(copy);
        return copy;
    }

    /// <summary>
    /// A copy under <paramref name="parent"/> (null: the active scene's root). With <paramref name="keepWorldPlacement"/>
    /// the copy keeps the template's placement as seen in the canvas; without it the template's local placement.
    /// </summary>
    public UiNode Instantiate(UiNode? parent, bool keepWorldPlacement)
    {
        if (parent == null)
        {
            return Instantiate();
        }

        var copy = MakeCopy();
        copy.SetParent(parent, keepWorldPlacement);
        return copy;
    }

    internal UiNode InstantiateInScene(Scene scene)
    {
        var copy = MakeCopy();
        scene.AttachRoot(copy);
        return copy;
    }

    private UiNode MakeCopy()
    {
        var copy = NodeCloner.CloneDetached(Root);
        copy.Name = Root.Name + CloneSuffix;
        return copy;
    }
}
