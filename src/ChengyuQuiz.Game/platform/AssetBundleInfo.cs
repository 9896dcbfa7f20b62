using ChengyuQuiz.Engine.Bundles;

namespace ChengyuQuiz.Game;

/// <summary>One open bundle of the cache with its use count, which trimming ages.</summary>
public sealed class AssetBundleInfo(AssetBundle? ab)
{
    public AssetBundle? m_ab = ab;
    public int m_useCount;

    public AssetBundle? GetAssetBundle() => m_ab;

    public int GetUseCount() => m_useCount;

    public void UseOnce() => m_useCount++;

    public void UnUseOnce() => m_useCount--;
}
