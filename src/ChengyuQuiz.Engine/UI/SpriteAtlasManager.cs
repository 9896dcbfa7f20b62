using ChengyuQuiz.Engine.Assets;

namespace ChengyuQuiz.Engine.UI;

/// <summary>The atlas registry of the current loop, reached statically (the game's root component subscribes here).</summary>
public static class SpriteAtlasManager
{
    /// <summary>Raised with (tag, callback) when the UI needs an atlas that is not bound yet.</summary>
    public static event Action<string, Action<SpriteAtlas?>>? AtlasRequested
    {
        add => UiContext.Current.Atlases.AtlasRequested += value;
        remove => UiContext.Current.Atlases.AtlasRequested -= value;
    }

    public static void Register(SpriteAtlas atlas) => UiContext.Current.Atlases.Register(atlas);

    public static void RequestAtlas(string tag, Action<SpriteAtlas?> onReady) => UiContext.Current.Atlases.RequestAtlas(tag, onReady);
}
