using ChengyuQuiz.Game;

namespace ChengyuQuiz.AssetPipeline;

/// <summary>Enciphers configuration tables with the game's table cipher, so the game's loader reads them as shipped.</summary>
public sealed class TableCipherTransform : ITextAssetTransform
{
    public const string TransformName = "table-cipher";

    public string Name => TransformName;

    public byte[] Apply(byte[] plain, string assetPath) => BlackTortoise.EncryptAsset(plain);
}
