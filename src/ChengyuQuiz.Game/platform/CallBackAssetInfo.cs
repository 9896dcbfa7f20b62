namespace ChengyuQuiz.Game;

/// <summary>One asynchronous load waiting for its bundle.</summary>
public sealed class CallBackAssetInfo(Action<object?> callback, string assetName)
{
    public Action<object?> callback = callback;
    public string assetName = assetName;
}
