namespace ChengyuQuiz.Engine.Assets;

/// <summary>A set of sprites requested by tag, packed onto one or more pages.</summary>
public sealed class SpriteAtlas
{
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    public SpriteAtlas(string tag, IEnumerable<Sprite> sprites)
    {
        Tag = tag;
        foreach (var sprite in sprites)
        {
            if (!_sprites.TryAdd(sprite.Name, sprite))
            {
                throw new ArgumentException($"Atlas '{tag}' has two sprites named '{sprite.Name}'.", nameof(sprites));
            }
        }
    }

    public string Tag { get; }

    public int SpriteCount => _sprites.Count;

    public IEnumerable<Sprite> Sprites => _sprites.Values;

    /// <summary>The sprite of that name, or null.</summary>
    public Sprite? GetSprite(string name) => _sprites.GetValueOrDefault(name);
}
