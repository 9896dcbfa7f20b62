namespace ChengyuQuiz.Engine.Scenes;

/// <summary>Frees loaded assets that nothing uses any more; called when the game asks to unload unused assets.</summary>
public interface IAssetReleaser
{
    void ReleaseUnusedAssets();
}
