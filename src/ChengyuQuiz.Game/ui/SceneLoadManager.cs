using System.Collections;
using System.Globalization;
using ChengyuQuiz.Engine.Diagnostics;
using ChengyuQuiz.Engine.Loop;
using ChengyuQuiz.Engine.Scenes;
using ChengyuQuiz.Engine.Tasks;

namespace ChengyuQuiz.Game;

/// <summary>
/// Runs every scene switch: 0.3 s after the request the empty bridge scene replaces the current one, resources are
/// released, then the asked scene loads asynchronously. Progress goes out on the bus for the loading screen.
/// </summary>
public sealed class SceneLoadManager : Singleton<SceneLoadManager>
{
    public const float kTwoPoint = 0.2f;
    public const float kFullPoint = 1.0f;

    /// <summary>Seconds between the request and the bridge scene.</summary>
    public const float kBridgeDelay = 0.3f;

    private static readonly WaitForSeconds s_bridgeWait = new(kBridgeDelay);

    private SceneLoadOperation? m_asyncLoadOperation;
    private Action? m_loadSceneCallback;
    private float m_curLoadProcess;
    private string m_curSceneName = string.Empty;
    private bool m_isLoadingScene;

    private readonly Action m_updateStep;

    public SceneLoadManager()
    {
        m_updateStep = OnUpdate;
    }

    /// <summary>True from <see cref="Load"/> until the switch has finished.</summary>
    public bool isLoadingScene => m_isLoadingScene;

    /// <summary>The progress counted so far in this switch (0 to 1).</summary>
    public float curLoadProcess => m_curLoadProcess;

    /// <summary>Points the scene seam of the request queue at this manager; the root component does it at start-up.</summary>
    public static void ConnectHooks()
    {
        SceneLoadHooks.Load = static (sceneName, callBack) => instance.Load(sceneName, callBack);
        SceneLoadHooks.AddLoadProcess = static point => instance.AddLoadProcess(point);
    }

    public string GetCurSceneName() => m_curSceneName;

    /// <summary>
    /// Switches to the named scene through the bridge scene. A request while a switch runs is refused and its
    /// callback never runs; the callback of a finished switch may ask for the next one.
    /// </summary>
    public void Load(string sceneName, Action? callBack)
    {
        if (m_isLoadingScene)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "load scene:{0}, but scene:{1} is runing ", sceneName, m_curSceneName));
            return;
        }

        var owner = Client.instance;
        var scenes = EngineLoop.Current?.Scenes;
        if (owner == null || !owner.IsActiveAndEnabled || scenes == null)
        {
            // Without the root component no task would ever finish the switch.
            Refuse("load scene:" + sceneName + ", but there is no root component to run the switch on");
            return;
        }

        if (!scenes.IsRegistered(sceneName))
        {
            Refuse("load scene:" + sceneName + ", but the build has no such scene");
            return;
        }

        m_isLoadingScene = true;
        AudioMgr.instance?.StopGameMusic();
        m_curSceneName = sceneName;
        m_loadSceneCallback = callBack;
        m_curLoadProcess = 0f;
        m_asyncLoadOperation = null;

        MessageManager.Dispatch(MsgType.LoadingMsg.StarLoading, MessageManager.NoArgs);
        scenes.BackgroundLoadingPriority = LoadingPriority.High;
        owner.StartTask(BridgeTask(owner, scenes));
    }

    /// <summary>Adds to the progress; at 1 or more it is held at 1 and the loading ends.</summary>
    public void AddLoadProcess(float point)
    {
        m_curLoadProcess += point;
        if (m_curLoadProcess >= 1f)
        {
            m_curLoadProcess = 1f;
            MessageManager.Dispatch(MsgType.LoadingMsg.EndLoading, MessageManager.NoArgs);
            return;
        }

        MessageManager.Dispatch(MsgType.LoadingMsg.UpdateProcess, [m_curLoadProcess]);
    }

    /// <summary>A switch that cannot run: the loading screen its requester put up comes down again.</summary>
    private static void Refuse(string error)
    {
        Log.Error(error);
        MessageManager.Dispatch(MsgType.LoadingMsg.EndLoading, MessageManager.NoArgs);
    }

    private IEnumerator BridgeTask(Client owner, SceneManager scenes)
    {
        yield return s_bridgeWait;
        scenes.LoadScene(Config.kBridgeSceneName);
        ClearResources();
        owner.StartTask(LoadTask(scenes));
    }

    private static void ClearResources()
    {
        AudioMgr.instance?.ClearAuidoClip();
        UResources.ClearUnUsedAsset();
    }

    private IEnumerator LoadTask(SceneManager scenes)
    {
        yield return WaitForEndOfFrame.Instance;
        yield return scenes.UnloadUnusedAssets();
        UpdateMgr.instance.RegisterUpdateAction(m_updateStep, false);
        m_asyncLoadOperation = scenes.LoadSceneAsync(m_curSceneName);
    }

    private void OnUpdate()
    {
        if (m_asyncLoadOperation is not { IsDone: true })
        {
            return;
        }

        m_asyncLoadOperation = null;
        var scenes = EngineLoop.Current?.Scenes;
        if (scenes != null)
        {
            scenes.BackgroundLoadingPriority = LoadingPriority.Normal;
        }

        UpdateMgr.instance.RemoveUpdateAction(m_updateStep);
        var callBack = m_loadSceneCallback;
        m_loadSceneCallback = null;

        // Finished before the callback runs, so a callback that asks for the next switch starts it instead of being
        // refused after its own start message has put the loading screen up again.
        m_isLoadingScene = false;
        if (callBack != null)
        {
            AddLoadProcess(kTwoPoint);
            callBack();
        }
        else
        {
            AddLoadProcess(kFullPoint);
        }
    }
}
