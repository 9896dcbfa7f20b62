using ChengyuQuiz.Engine.Assets;
using ChengyuQuiz.Engine.Diagnostics;
using ChengyuQuiz.Engine.UI;

namespace ChengyuQuiz.Game;

/// <summary>
/// Puts a sprite from an atlas into a picture. A sprite reference is the atlas tag, "|" and the sprite's name.
/// The atlas is loaded through the asset cache at every call (each call counts a use there); nothing is cached here.
/// </summary>
/// <remarks>The picture is given as the setter of its sprite, so any image-like element can take one.</remarks>
public static class SpriteUtility
{
    public const string SpriteRes = "Common/Atlas/";

    /// <exception cref="ArgumentException">The reference has no "|".</exception>
    public static void LoadSprite(Image image, string reference)
    {
        ArgumentNullException.ThrowIfNull(image);
        LoadSprite(sprite => image.Sprite = sprite, reference);
    }

    /// <exception cref="ArgumentException">The reference has no "|".</exception>
    public static void LoadSprite(Action<Sprite?> setSprite, string reference)
    {
        ArgumentNullException.ThrowIfNull(reference);
        var separator = reference.IndexOf(Config.kSlash, StringComparison.Ordinal);
        if (separator < 0)
        {
            throw new ArgumentException($"Sprite reference '{reference}' has no '{Config.kSlash}' between atlas tag and sprite name.", nameof(reference));
        }

        // Only the first two parts count, as a split would give them.
        var rest = reference[(separator + 1)..];
        var end = rest.IndexOf(Config.kSlash, StringComparison.Ordinal);
        LoadSprite(setSprite, reference[..separator], end < 0 ? rest : rest[..end]);
    }

    /// <summary>Sets the atlas's sprite of that name (null when the atlas has none); an unknown atlas is logged and changes nothing.</summary>
    public static void LoadSprite(Action<Sprite?> setSprite, string tag, string spriteName)
    {
        ArgumentNullException.ThrowIfNull(setSprite);
        var atlas = ServiceHooks.LoadAtlasFromAB(SpriteRes + tag);
        if (atlas == null)
        {
            Log.Error("Error Atlas Tag : " + tag);
            return;
        }

        setSprite(atlas.GetSprite(spriteName));
    }
}
