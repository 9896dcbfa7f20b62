using ChengyuQuiz.Engine.Diagnostics;
using ChengyuQuiz.Engine.Loop;
using ChengyuQuiz.Engine.Nodes;
using ChengyuQuiz.Engine.Templates;

namespace ChengyuQuiz.Engine.Scenes;

/// <summary>
/// The loaded scenes of one engine loop: the active scene plus the scene of the nodes that survive switches.
/// Switches happen at the end of a frame, after deferred destruction, so no frame ever sees half a scene.
/// </summary>
public sealed class SceneManager
{
    public const string DontDestroyOnLoadSceneName = "DontDestroyOnLoad";

    /// <summary>The empty scene a loop starts with.</summary>
    public const string InitialSceneName = "Untitled";

    private readonly EngineLoop m_engine;
    private readonly Dictionary<string, Action<Scene>> m_builders = new(StringComparer.Ordinal);
    private readonly List<PendingLoad> m_pendingLoads = [];
    private readonly List<AssetReleaseOperation> m_pendingReleases = [];
    private readonly List<IAssetReleaser> m_releasers = [];

    internal SceneManager(EngineLoop engine)
    {
        m_engine = engine;
        ActiveScene = new Scene(engine, InitialSceneName);
        DontDestroyOnLoadScene = new Scene(engine, DontDestroyOnLoadSceneName);
    }

    /// <summary>Raised after a scene has been built and made active.</summary>
    public event Action<Scene>? SceneLoaded;

    public Scene ActiveScene { get; private set; }

    public Scene DontDestroyOnLoadScene { get; }

    public string ActiveSceneName => ActiveScene.Name;

    /// <summary>
    /// Priority of background loading. Loads here complete at a fixed frame whatever it is; the setting is kept so
    /// that code raising it during a switch and lowering it afterwards reads back what it wrote.
    /// </summary>
    public LoadingPriority BackgroundLoadingPriority { get; set; } = LoadingPriority.Normal;

    /// <summary>True while a requested switch has not been carried out yet.</summary>
    public bool IsSwitchPending => m_pendingLoads.Count > 0;

    /// <summary>Registers how to build a scene: the builder fills the new, already active scene (new nodes land in it).</summary>
    public void Register(string sceneName, Action<Scene> builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(sceneName);
        ArgumentNullException.ThrowIfNull(builder);
        m_builders[sceneName] = builder;
    }

    /// <summary>Registers a scene made of template copies as its roots, named as the templates.</summary>
    public void Register(string sceneName, IReadOnlyList<UiTemplate> roots)
    {
        ArgumentNullException.ThrowIfNull(roots);
        Register(sceneName, scene =>
        {
            foreach (var template in roots)
            {
                template.InstantiateInScene(scene).Name = template.Name;
            }
        });
    }

    public bool IsRegistered(string sceneName) => m_builders.ContainsKey(sceneName);

    /// <summary>Replaces the active scene by a new copy of the named scene at the end of the current (or next) frame.</summary>
    public void LoadScene(string sceneName)
    {
        RequireRegistered(sceneName);
        var dueFrame = m_engine.InFrame ? m_engine.Time.FrameCount : m_engine.Time.FrameCount + 1;
        m_pendingLoads.Add(new PendingLoad(sceneName, dueFrame, null));
    }

    /// <summary>Replaces the active scene at the end of the frame after this one; the handle is done from then on.</summary>
    public SceneLoadOperation LoadSceneAsync(string sceneName)
    {
        RequireRegistered(sceneName);
        var operation = new SceneLoadOperation(sceneName, m_engine.Time.FrameCount + 1);
        m_pendingLoads.Add(new PendingLoad(sceneName, operation.DueFrame, operation));
        return operation;
    }

    /// <summary>Moves the node's root into the scene that survives switches.</summary>
    public void DontDestroyOnLoad(UiNode node)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (node.IsDestroyed)
        {
            return;
        }

        node.Root.AttachToScene(DontDestroyOnLoadScene);
    }

    public void AddAssetReleaser(IAssetReleaser releaser)
    {
        ArgumentNullException.ThrowIfNull(releaser);
        if (!m_releasers.Contains(releaser))
        {
            m_releasers.Add(releaser);
        }
    }

    public void RemoveAssetReleaser(IAssetReleaser releaser) => m_releasers.Remove(releaser);

    /// <summary>Asks every asset releaser to free what nothing uses; done at the end of the current (or next) frame.</summary>
    public AssetReleaseOperation UnloadUnusedAssets()
    {
        var dueFrame = m_engine.InFrame ? m_engine.Time.FrameCount : m_engine.Time.FrameCount + 1;
        var operation = new AssetReleaseOperation(dueFrame);
        m_pendingReleases.Add(operation);
        return operation;
    }

    /// <summary>The first component of type T on a node active in a loaded scene (the active scene first, then the survivors).</summary>
    public T? FindFirstObjectOfType<T>()
        where T : class
    {
        return FindIn<T>(ActiveScene) ?? FindIn<T>(DontDestroyOnLoadScene);
    }

    /// <summary>Finds a node by path in the active scene, then among the survivors.</summary>
    public UiNode? FindNode(string path) => ActiveScene.Find(path) ?? DontDestroyOnLoadScene.Find(path);

    internal void ProcessPending()
    {
        var frame = m_engine.Time.FrameCount;
        for (var i = 0; i < m_pendingLoads.Count;)
        {
            var load = m_pendingLoads[i];
            if (load.DueFrame > frame)
            {
                i++;
                continue;
            }

            m_pendingLoads.RemoveAt(i);
            Switch(load.SceneName);
            load.Operation?.Complete();
        }

        for (var i = 0; i < m_pendingReleases.Count;)
        {
            var release = m_pendingReleases[i];
            if (release.DueFrame > frame)
            {
                i++;
                continue;
            }

            m_pendingReleases.RemoveAt(i);
            ReleaseAssets();
            release.Complete();
        }
    }

    private void Switch(string sceneName)
    {
        var old = ActiveScene;
        old.IsLoaded = false;
        foreach (var root in old.RootList.ToArray())
        {
            root.DestroyNow();
        }

        var scene = new Scene(m_engine, sceneName);
        ActiveScene = scene;
        try
        {
            m_builders[sceneName](scene);
        }
        catch (Exception exception)
        {
            Log.Error($"Building scene '{sceneName}' failed", exception);
        }

        try
        {
            SceneLoaded?.Invoke(scene);
        }
        catch (Exception exception)
        {
            Log.Error($"A handler of the loading of scene '{sceneName}' failed", exception);
        }
    }

    private void ReleaseAssets()
    {
        foreach (var releaser in m_releasers.ToArray())
        {
            try
            {
                releaser.ReleaseUnusedAssets();
            }
            catch (Exception exception)
            {
                Log.Error($"Asset releaser {releaser.GetType().Name} failed", exception);
            }
        }
    }

    private void RequireRegistered(string sceneName)
    {
        if (!m_builders.ContainsKey(sceneName))
        {
            throw new ArgumentException($"No scene named '{sceneName}' is registered.", nameof(sceneName));
        }
    }

    private static T? FindIn<T>(Scene scene)
        where T : class
    {
        foreach (var root in scene.RootList)
        {
            var found = root.GetComponentInChildren<T>();
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    private readonly record struct PendingLoad(string SceneName, int DueFrame, SceneLoadOperation? Operation);
}
