namespace ChengyuQuiz.Desktop.Rendering;

/// <summary>An encoded image (PNG) a screen will draw, by the name of the texture it will be, for decoding ahead.</summary>
public readonly record struct EncodedImage(string Name, ReadOnlyMemory<byte> Bytes);
