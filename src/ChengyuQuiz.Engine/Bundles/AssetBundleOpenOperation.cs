using ChengyuQuiz.Engine.Tasks;

namespace ChengyuQuiz.Engine.Bundles;

/// <summary>A bundle being opened off the game thread. Read <see cref="Bundle"/> once <see cref="IsDone"/> is true.</summary>
public sealed class AssetBundleOpenOperation : IPendingOperation
{
    private readonly Task<AssetBundle> m_task;

    internal AssetBundleOpenOperation(Task<AssetBundle> task) => m_task = task;

    public bool IsDone => m_task.IsCompleted;

    /// <summary>The open bundle; null while running or when the open failed.</summary>
    public AssetBundle? Bundle => m_task.IsCompletedSuccessfully ? m_task.Result : null;

    /// <summary>Why the open failed; null while running or on success.</summary>
    public Exception? Error => m_task.IsFaulted ? m_task.Exception.InnerException ?? m_task.Exception : null;
}
