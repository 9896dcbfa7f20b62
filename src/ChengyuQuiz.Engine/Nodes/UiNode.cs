using System.Buffers;
using ChengyuQuiz.Engine.Loop;
using ChengyuQuiz.Engine.Scenes;

namespace ChengyuQuiz.Engine.Nodes;

/// <summary>
/// An element of the scene and UI tree: name, active flag, parent and ordered children, placement and components.
/// </summary>
/// <remarks>
/// A node belongs to a scene when its root does; a tree outside any scene (a template, a fresh copy) is
/// "detached": its components are built but none of their lifecycle hooks runs until the tree joins a scene.
/// </remarks>
public sealed partial class UiNode
{
    private string m_name;
    private UiNode? m_parent;
    private readonly List<UiNode> m_children = [];
    private bool m_activeSelf = true;
    private bool m_activeInHierarchy;
    private Scene? m_scene;
    private bool m_destroyed;
    private bool m_destroyQueued;

    /// <summary>Creates a node at the root of the active scene of the current engine loop (detached when there is none).</summary>
    public UiNode(string name = "Node")
        : this(name, EngineLoop.Current?.Scenes.ActiveScene)
    {
    }

    private UiNode(string name, Scene? scene)
    {
        m_name = name;
        InitPlacement();
        scene?.AttachRoot(this);
    }

    /// <summary>Creates a node outside every scene, for building templates.</summary>
    public static UiNode CreateDetached(string name) => new(name, null);

    public string Name
    {
        get => m_name;
        set => m_name = value ?? string.Empty;
    }

    public UiNode? Parent => m_parent;

    public IReadOnlyList<UiNode> Children => m_children;

    public int ChildCount => m_children.Count;

    public UiNode GetChild(int index) => m_children[index];

    /// <summary>The scene the node's tree lives in; null for a detached tree.</summary>
    public Scene? Scene => m_scene;

    /// <summary>The engine loop running this node's scene; null for a detached tree.</summary>
    public EngineLoop? Engine => m_scene?.Engine;

    public UiNode Root
    {
        get
        {
            var node = this;
            while (node.m_parent != null)
            {
                node = node.m_parent;
            }

            return node;
        }
    }

    public bool ActiveSelf => m_activeSelf;

    /// <summary>Active itself, all its ancestors active, and inside a scene.</summary>
    public bool ActiveInHierarchy => m_activeInHierarchy;

    /// <summary>True once the deferred destruction of this node (or an ancestor) has been carried out.</summary>
    public bool IsDestroyed => m_destroyed;

    internal bool IsDestroyQueued => m_destroyQueued;

    public void SetActive(bool active)
    {
        if (m_activeSelf == active || m_destroyed)
        {
            return;
        }

        m_activeSelf = active;
        RefreshHierarchyState();
    }

    public int GetSiblingIndex()
    {
        if (m_parent != null)
        {
            return m_parent.m_children.IndexOf(this);
        }

        return m_scene?.RootList.IndexOf(this) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        var siblings = m_parent?.m_children ?? m_scene?.RootList;
        if (siblings == null)
        {
            return;
        }

        siblings.Remove(this);
        siblings.Insert(Math.Clamp(index, 0, siblings.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>
    /// Moves the node under <paramref name="parent"/> (null: to the root of its scene), last among the children.
    /// With <paramref name="keepWorldPlacement"/> the world position, rotation and scale stay as they were;
    /// without it the local placement (anchored position, rotation, scale) is kept.
    /// </summary>
    public void SetParent(UiNode? parent, bool keepWorldPlacement = true)
    {
        ThrowIfDestroyed();
        if (parent == m_parent)
        {
            return;
        }

        if (parent != null)
        {
            if (parent.m_destroyed)
            {
                throw new ArgumentException($"Cannot parent '{m_name}' to the destroyed node '{parent.m_name}'.", nameof(parent));
            }

            for (var p = parent; p != null; p = p.m_parent)
            {
                if (p == this)
                {
                    throw new ArgumentException($"Cannot parent '{m_name}' to its own descendant '{parent.m_name}'.", nameof(parent));
                }
            }
        }

        var worldPosition = Vector3.Zero;
        var worldRotation = Quaternion.Identity;
        var worldScale = Vector3.One;
        if (keepWorldPlacement)
        {
            worldPosition = WorldPosition;
            worldRotation = WorldRotation;
            worldScale = LossyScale;
        }

        var targetScene = parent != null ? parent.m_scene : m_scene;
        DetachFromParent();
        m_parent = parent;
        if (parent != null)
        {
            parent.m_children.Add(this);
            SetSceneRecursive(targetScene);
        }
        else if (targetScene != null)
        {
            targetScene.RootList.Add(this);
        }

        MarkLayoutDirty();
        if (keepWorldPlacement)
        {
            WorldPosition = worldPosition;
            WorldRotation = worldRotation;
            LossyScale = worldScale;
        }

        RefreshHierarchyState();
    }

    /// <summary>Finds a descendant by a relative path of child names ("Panel/Button"); "Name[1]" picks the second child of that name.</summary>
    public UiNode? Find(string relativePath) => NodePath.FindRelative(this, relativePath);

    /// <summary>The first direct child with that name, or null.</summary>
    public UiNode? FindChild(string name)
    {
        foreach (var child in m_children)
        {
            if (child.m_name == name)
            {
                return child;
            }
        }

        return null;
    }

    /// <summary>Path from the root: "Root/Panel/Button".</summary>
    public string GetPath() => NodePath.Of(this);

    /// <summary>Queues this node and its subtree for destruction at the end of the frame.</summary>
    public void Destroy() => Destroy(this);

    /// <summary>Queues a node and its subtree for destruction at the end of the frame (at once when it is detached).</summary>
    public static void Destroy(UiNode? node)
    {
        if (node == null || node.m_destroyed || node.m_destroyQueued)
        {
            return;
        }

        var engine = node.Engine;
        if (engine == null)
        {
            node.DestroyNow();
            return;
        }

        node.m_destroyQueued = true;
        engine.QueueDestroy(node);
    }

    public override string ToString() => m_name;

    internal List<UiNode> ChildList => m_children;

    /// <summary>Carries out destruction: disables and destroys every component of the subtree, then detaches the node.</summary>
    internal void DestroyNow()
    {
        if (m_destroyed)
        {
            return;
        }

        MarkDestroyedRecursive();
        RefreshHierarchyState();
        DestroyComponentsRecursive();
        DetachFromParent();
        m_parent = null;
        SetSceneRecursive(null);
    }

    /// <summary>Adds a detached root to a scene (or moves a root between scenes) and brings it to life there.</summary>
    internal void AttachToScene(Scene scene)
    {
        if (m_parent != null)
        {
            throw new InvalidOperationException($"Only a root node can be moved to a scene; '{m_name}' has a parent.");
        }

        if (m_scene == scene)
        {
            return;
        }

        m_scene?.RootList.Remove(this);
        scene.RootList.Add(this);
        SetSceneRecursive(scene);
        RefreshHierarchyState();
    }

    internal void AddChildDetached(UiNode child)
    {
        child.m_parent = this;
        m_children.Add(child);
        child.MarkLayoutDirty();
    }

    internal void SetActiveSelfDetached(bool active) => m_activeSelf = active;

    private void DetachFromParent()
    {
        if (m_parent != null)
        {
            m_parent.m_children.Remove(this);
        }
        else
        {
            m_scene?.RootList.Remove(this);
        }
    }

    private void SetSceneRecursive(Scene? scene)
    {
        m_scene = scene;
        foreach (var child in m_children)
        {
            child.SetSceneRecursive(scene);
        }
    }

    private void MarkDestroyedRecursive()
    {
        m_destroyed = true;
        foreach (var child in m_children)
        {
            child.MarkDestroyedRecursive();
        }
    }

    private void DestroyComponentsRecursive()
    {
        for (var i = 0; i < m_components.Count; i++)
        {
            m_components[i].DestroyNow(removeFromNode: false);
        }

        for (var i = 0; i < m_children.Count; i++)
        {
            m_children[i].DestroyComponentsRecursive();
        }
    }

    /// <summary>
    /// Recomputes "active in hierarchy" and walks the lifecycle of the components whose state changed.
    /// Hooks may change the tree while this runs; each step re-reads the current state instead of trusting the one it started with.
    /// </summary>
    internal void RefreshHierarchyState()
    {
        var parentActive = m_parent != null ? m_parent.m_activeInHierarchy : m_scene != null;
        var now = m_activeSelf && parentActive && !m_destroyed;
        if (now == m_activeInHierarchy)
        {
            return;
        }

        m_activeInHierarchy = now;
        var componentCount = m_components.Count;
        for (var i = 0; i < componentCount && i < m_components.Count; i++)
        {
            if (m_activeInHierarchy != now)
            {
                return;
            }

            m_components[i].SyncLifecycle();
        }

        var childCount = m_children.Count;
        if (childCount == 0)
        {
            return;
        }

        var snapshot = ArrayPool<UiNode>.Shared.Rent(childCount);
        try
        {
            m_children.CopyTo(snapshot);
            for (var i = 0; i < childCount; i++)
            {
                if (m_activeInHierarchy != now)
                {
                    return;
                }

                var child = snapshot[i];
                if (child.m_parent == this)
                {
                    child.RefreshHierarchyState();
                }
            }
        }
        finally
        {
            Array.Clear(snapshot, 0, childCount);
            ArrayPool<UiNode>.Shared.Return(snapshot);
        }
    }

    private void ThrowIfDestroyed()
    {
        if (m_destroyed)
        {
            throw new InvalidOperationException($"The node '{m_name}' has been destroyed.");
        }
    }
}
