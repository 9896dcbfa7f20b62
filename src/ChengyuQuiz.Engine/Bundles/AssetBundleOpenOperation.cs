using ChengyuQuiz.Engine.Tasks;

namespace ChengyuQuiz.Engine.Bundles;

/// <summary>A bundle being opened off the game thread. Read <see cref="Bundle"/> once <see cref="IsDone"/> is true.</summary>
public sealed class AssetBundleOpenOperation : IPendingOperation
{
    private readonly Task<AssetBundle> _task;

    internal AssetBundleOpenOperation(Task<AssetBundle> task) => _task = task;

    public bool IsDone => _task.IsCompleted;

    /// <summary>The open bundle; null while running or when the open failed.</summary>
#pragma warning disable RS0030 // Read only once the task has completed, so it never blocks.
    public AssetBundle? Bundle => _task.IsCompletedSuccessfully ? _task.Result : null;
#pragma warning restore RS0030

    /// <summary>Why the open failed; null while running or on success.</summary>
    public Exception? Error => _task.IsFaulted ? _task.Exception.InnerException ?? _task.Exception : null;
}
