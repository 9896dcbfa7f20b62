using System.Text;

namespace ChengyuQuiz.Engine.Assets;

/// <summary>Raw bytes stored under a name (tables, package descriptions); <see cref="Text"/> reads them as UTF-8.</summary>
public sealed class TextAsset(string name, byte[] bytes)
{
    private string? _text;

    public string Name { get; } = name;

    public byte[] Bytes { get; } = bytes;

    public string Text => _text ??= Encoding.UTF8.GetString(Bytes);

    public override string ToString() => Name;
}
