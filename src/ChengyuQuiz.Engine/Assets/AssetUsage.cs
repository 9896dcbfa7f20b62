using ChengyuQuiz.Engine.Audio;
using ChengyuQuiz.Engine.Bundles;
using ChengyuQuiz.Engine.Loop;
using ChengyuQuiz.Engine.Nodes;
using ChengyuQuiz.Engine.Platform.Audio;
using ChengyuQuiz.Engine.Templates;
using ChengyuQuiz.Engine.UI;

namespace ChengyuQuiz.Engine.Assets;

/// <summary>
/// The textures and sound clips something still refers to, gathered when unused assets are released. In use: what
/// a graphic draws with or an audio source holds, on any node of a loaded scene (hidden ones too) or of a template
/// loaded from an open bundle; every asset loaded from an open bundle; and what components implementing
/// <see cref="IAssetHolder"/> report. The backend adds what is audible at the moment.
/// </summary>
public sealed class AssetUsage
{
    private readonly HashSet<Texture> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<IAudioClip> _clips = new(ReferenceEqualityComparer.Instance);

    public IReadOnlySet<Texture> Textures => _textures;

    public IReadOnlySet<IAudioClip> Clips => _clips;

    /// <summary>What the loop's scenes and every open bundle refer to now.</summary>
    public static AssetUsage Collect(EngineLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        var usage = new AssetUsage();
        foreach (var root in loop.Scenes.ActiveScene.Roots)
        {
            usage.AddTree(root);
        }

        foreach (var root in loop.Scenes.DontDestroyOnLoadScene.Roots)
        {
            usage.AddTree(root);
        }

        foreach (var bundle in AssetBundle.OpenBundles)
        {
            foreach (var asset in bundle.LoadedAssets)
            {
                usage.Add(asset);
            }
        }

        return usage;
    }

    public bool Contains(Texture texture) => _textures.Contains(texture);

    public bool Contains(IAudioClip clip) => _clips.Contains(clip);

    /// <summary>Counts an asset as in use: a texture, sprite, atlas, clip or template (everything its tree refers to).</summary>
    public void Add(object? asset)
    {
        switch (asset)
        {
            case Texture texture:
                _textures.Add(texture);
                break;
            case Sprite sprite:
                _textures.Add(sprite.Texture);
                break;
            case SpriteAtlas atlas:
                foreach (var sprite in atlas.Sprites)
                {
                    _textures.Add(sprite.Texture);
                }

                break;
            case IAudioClip clip:
                _clips.Add(clip);
                break;
            case UiTemplate template:
                AddTree(template.Root);
                break;
        }
    }

    private void AddTree(UiNode node)
    {
        foreach (var component in node.Components)
        {
            switch (component)
            {
                case Graphic graphic:
                    Add(graphic.MainTexture);
                    break;
                case AudioSource source:
                    Add(source.Clip);
                    break;
            }

            if (component is IAssetHolder holder)
            {
                holder.CollectAssets(this);
            }
        }

        foreach (var child in node.Children)
        {
            AddTree(child);
        }
    }
}

/// <summary>A component holding textures or clips beyond its graphic's texture or its source's clip (a cache, a set of sprites to switch between).</summary>
public interface IAssetHolder
{
    /// <summary>Adds every asset held (<see cref="AssetUsage.Add"/>).</summary>
    void CollectAssets(AssetUsage usage);
}
