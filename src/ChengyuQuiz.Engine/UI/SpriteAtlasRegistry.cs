using ChengyuQuiz.Engine.Assets;
using ChengyuQuiz.Engine.Diagnostics;

namespace ChengyuQuiz.Engine.UI;

/// <summary>
/// Sprite atlases bound by tag. An atlas that is not bound yet is asked for through <see cref="AtlasRequested"/>;
/// the game answers by calling the callback with the atlas it loaded, which then stays bound, or with null when it
/// has none.
/// </summary>
public sealed class SpriteAtlasRegistry
{
    public const char ReferenceSeparator = '|';

    private readonly Dictionary<string, SpriteAtlas> _atlases = new(StringComparer.Ordinal);

    /// <summary>Raised with (tag, callback) when an unbound atlas is needed.</summary>
    public event Action<string, Action<SpriteAtlas?>>? AtlasRequested;

    public void Register(SpriteAtlas atlas)
    {
        ArgumentNullException.ThrowIfNull(atlas);
        _atlases[atlas.Tag] = atlas;
    }

    public bool Unregister(string tag) => _atlases.Remove(tag);

    public bool TryGetAtlas(string tag, out SpriteAtlas? atlas) => _atlases.TryGetValue(tag, out atlas);

    /// <summary>
    /// Calls <paramref name="onReady"/> with the atlas of that tag: at once when it is bound, else when the game
    /// answers the request; with null when nobody listens or the answer is empty.
    /// </summary>
    public void RequestAtlas(string tag, Action<SpriteAtlas?> onReady)
    {
        ArgumentNullException.ThrowIfNull(onReady);
        if (_atlases.TryGetValue(tag, out var bound))
        {
            onReady(bound);
            return;
        }

        var listeners = AtlasRequested;
        if (listeners == null)
        {
            Log.Error($"No sprite atlas is bound to the tag '{tag}' and nothing answers atlas requests.");
            onReady(null);
            return;
        }

        var answered = false;
        listeners(tag, atlas =>
        {
            // Several listeners may answer; the first answer wins.
            if (answered)
            {
                return;
            }

            answered = true;
            if (atlas != null)
            {
                Register(atlas);
            }

            onReady(atlas);
        });
    }

    /// <summary>Resolves a sprite reference "tag|name"; null (after a log line) for a reference without the separator.</summary>
    public void RequestSprite(string reference, Action<Sprite?> onReady)
    {
        ArgumentNullException.ThrowIfNull(onReady);
        var separator = reference.IndexOf(ReferenceSeparator, StringComparison.Ordinal);
        if (separator < 0)
        {
            Log.Error($"The sprite reference '{reference}' has no atlas tag.");
            onReady(null);
            return;
        }

        var name = reference[(separator + 1)..];
        RequestAtlas(reference[..separator], atlas => onReady(atlas?.GetSprite(name)));
    }
}
