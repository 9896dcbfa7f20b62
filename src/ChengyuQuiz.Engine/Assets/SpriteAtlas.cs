namespace ChengyuQuiz.Engine.Assets;

/// <summary>A set of sprites requested by tag, packed onto one or more pages.</summary>
public sealed class SpriteAtlas
{
    private readonly Dictionary<string, Sprite> m_sprites = new(StringComparer.Ordinal);

    public SpriteAtlas(string tag, IEnumerable<Sprite> sprites)
    {
        Tag = tag;
        foreach (var sprite in sprites)
        {
            if (!m_sprites.TryAdd(sprite.Name, sprite))
            {
                throw new ArgumentException($"Atlas '{tag}' has two sprites named '{sprite.Name}'.", nameof(sprites));
            }
        }
    }

    public string Tag { get; }

    public int SpriteCount => m_sprites.Count;

    public IEnumerable<Sprite> Sprites => m_sprites.Values;

    /// <summary>The sprite of that name, or null.</summary>
    public Sprite? GetSprite(string name) => m_sprites.GetValueOrDefault(name);
}
