namespace ChengyuQuiz.Engine.UI;

/// <summary>A text's geometry: one quad per character of its string, spaces and line feeds included.</summary>
public sealed class TextMesh : UiMesh
{
    /// <summary>Width and height the laid-out text needs (before mesh effects).</summary>
    public Vector2 PreferredSize { get; set; }

    /// <summary>Lines after wrapping.</summary>
    public int LineCount { get; set; }
}
