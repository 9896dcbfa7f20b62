namespace ChengyuQuiz.Engine.Nodes;

public sealed partial class UiNode
{
    private readonly List<Component> _components = [];

    public IReadOnlyList<Component> Components => _components;

    /// <summary>Adds a new component; on a node that is active in its scene it comes alive at once (OnCreate, OnEnabled).</summary>
    public T AddComponent<T>()
        where T : Component, new()
    {
        var component = new T();
        AddComponent(component);
        return component;
    }

    /// <summary>Adds a component of a type known only at run time (it needs a parameterless constructor).</summary>
    public Component AddComponent(Type componentType)
    {
        ArgumentNullException.ThrowIfNull(componentType);
        if (!typeof(Component).IsAssignableFrom(componentType) || componentType.IsAbstract)
        {
            throw new ArgumentException($"'{componentType.FullName}' is not a concrete component type.", nameof(componentType));
        }

        var component = (Component)Activator.CreateInstance(componentType, nonPublic: true)!;
        AddComponent(component);
        return component;
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                return match;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T? component)
        where T : class
    {
        component = GetComponent<T>();
        return component != null;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with this node's components of type T.</summary>
    public void GetComponents<T>(List<T> results)
        where T : class
    {
        results.Clear();
        foreach (var component in _components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                results.Add(match);
            }
        }
    }

    public List<T> GetComponents<T>()
        where T : class
    {
        var results = new List<T>();
        GetComponents(results);
        return results;
    }

    /// <summary>Depth first, this node first; inactive nodes are skipped unless <paramref name="includeInactive"/>.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !IsActiveForSearch)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }

        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) depth first, this node first.</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results)
        where T : class
    {
        results.Clear();
        CollectComponentsInChildren(includeInactive, results);
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var results = new List<T>();
        CollectComponentsInChildren(includeInactive, results);
        return results;
    }

    /// <summary>This node first, then up the parents.</summary>
    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var node = this; node != null; node = node._parent)
        {
            var found = node.GetComponent<T>();
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    internal List<Component> ComponentList => _components;

    // A detached tree has no hierarchy state; its own flags decide.
    private bool IsActiveForSearch => _scene != null ? _activeInHierarchy : _activeSelf;

    internal void RemoveComponent(Component component) => _components.Remove(component);

    /// <summary>Adds an already built component without running any hook (the node must be detached).</summary>
    internal void AddComponentDetached(Component component)
    {
        component.AttachTo(this);
        _components.Add(component);
    }

    private void AddComponent(Component component)
    {
        ThrowIfDestroyed();
        component.AttachTo(this);
        _components.Add(component);
        if (_activeInHierarchy)
        {
            component.SyncLifecycle();
        }
    }

    private void CollectComponentsInChildren<T>(bool includeInactive, List<T> results)
        where T : class
    {
        if (!includeInactive && !IsActiveForSearch)
        {
            return;
        }

        foreach (var component in _components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                results.Add(match);
            }
        }

        foreach (var child in _children)
        {
            child.CollectComponentsInChildren(includeInactive, results);
        }
    }
}
