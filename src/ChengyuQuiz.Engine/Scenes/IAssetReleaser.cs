using ChengyuQuiz.Engine.Assets;

namespace ChengyuQuiz.Engine.Scenes;

/// <summary>Frees loaded assets that nothing uses any more; called when the game asks to unload unused assets.</summary>
/// <remarks>
/// Two stages: every releaser's <see cref="ReleaseUnusedAssets"/> first (caches drop entries and close bundles),
/// then, with what is still referred to gathered once, every <see cref="ReleaseUnusedResources"/> (hosts free the
/// GPU or device copies of the rest).
/// </remarks>
public interface IAssetReleaser
{
    void ReleaseUnusedAssets();

    /// <summary>Frees the host-side copies of textures and clips that <paramref name="inUse"/> does not name.</summary>
    void ReleaseUnusedResources(AssetUsage inUse)
    {
    }
}
