using ChengyuQuiz.Engine.Tasks;

namespace ChengyuQuiz.Engine.Scenes;

/// <summary>An asynchronous scene load: done once the new scene has replaced the old one.</summary>
public sealed class SceneLoadOperation : IPendingOperation
{
    internal SceneLoadOperation(string sceneName, int dueFrame)
    {
        SceneName = sceneName;
        DueFrame = dueFrame;
    }

    public string SceneName { get; }

    public bool IsDone { get; private set; }

    /// <summary>0 while waiting, 1 when done.</summary>
    public float Progress => IsDone ? 1f : 0f;

    internal int DueFrame { get; }

    internal void Complete() => IsDone = true;
}

/// <summary>A release of unused assets: done once every registered releaser has run.</summary>
public sealed class AssetReleaseOperation : IPendingOperation
{
    internal AssetReleaseOperation(int dueFrame)
    {
        DueFrame = dueFrame;
    }

    public bool IsDone { get; private set; }

    internal int DueFrame { get; }

    internal void Complete() => IsDone = true;
}
