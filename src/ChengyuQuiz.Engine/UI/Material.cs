namespace ChengyuQuiz.Engine.UI;

/// <summary>
/// How the host draws a graphic beyond its texture and colour. Only built-in materials exist, found by name;
/// a graphic without one draws plainly.
/// </summary>
public sealed class Material
{
    /// <summary>The grey material: the host draws the graphic desaturated (luma of texture and colour).</summary>
    public const string ImageGrayName = "Material/ImageGray";

    public static readonly Material ImageGray = new(ImageGrayName, grayscale: true);

    private Material(string name, bool grayscale)
    {
        Name = name;
        Grayscale = grayscale;
    }

    public string Name { get; }

    /// <summary>Whether the host draws with r = g = b = luma of what it would draw otherwise.</summary>
    public bool Grayscale { get; }

    /// <summary>The built-in material of that name (compared exactly), or null.</summary>
    public static Material? FindBuiltIn(string? name) => name switch
    {
        ImageGrayName => ImageGray,
        _ => null,
    };

    public override string ToString() => Name;
}
