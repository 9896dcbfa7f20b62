using System.Text;

namespace ChengyuQuiz.Engine.Assets;

/// <summary>Raw bytes stored under a name (tables, package descriptions); <see cref="text"/> reads them as UTF-8.</summary>
public sealed class TextAsset(string name, byte[] bytes)
{
    private string? m_text;

    public string name { get; } = name;

    public byte[] bytes { get; } = bytes;

    public string text => m_text ??= Encoding.UTF8.GetString(bytes);

    public override string ToString() => name;
}
