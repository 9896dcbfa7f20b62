using ChengyuQuiz.Engine.Nodes;

namespace ChengyuQuiz.Engine.Templates;

/// <summary>Copies of live nodes.</summary>
public static class NodeCloneExtensions
{
    /// <summary>A copy at the root of the source's scene, at the source's world placement, named with "(Clone)".</summary>
    public static UiNode Clone(this UiNode source)
    {
        var copy = MakeCopy(source);
        PlaceAtWorldOf(copy, source);
        var scene = source.Scene;
        scene?.AttachRoot(copy);
        return copy;
    }

    /// <summary>A copy under <paramref name="parent"/>, keeping the source's world placement or its local placement.</summary>
    public static UiNode Clone(this UiNode source, UiNode? parent, bool keepWorldPlacement)
    {
        if (parent == null)
        {
            return source.Clone();
        }

        var copy = MakeCopy(source);
        if (keepWorldPlacement)
        {
            PlaceAtWorldOf(copy, source);
        }

        copy.SetParent(parent, keepWorldPlacement);
        return copy;
    }

    private static UiNode MakeCopy(UiNode source)
    {
        var copy = NodeCloner.CloneDetached(source);
        copy.Name = source.Name + UiTemplate.CloneSuffix;
        return copy;
    }

    // The copy is a detached root, so its local placement is its world placement.
    private static void PlaceAtWorldOf(UiNode copy, UiNode source)
    {
        copy.LocalRotation = source.WorldRotation;
        copy.LocalScale = source.LossyScale;
        copy.LocalPosition = source.WorldPosition;
    }
}
