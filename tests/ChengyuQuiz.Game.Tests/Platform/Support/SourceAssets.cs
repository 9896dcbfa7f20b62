using System.Buffers.Binary;
using System.Text;
using ChengyuQuiz.AssetPipeline;
using SkiaSharp;

namespace ChengyuQuiz.Game.Tests.Platform.Support;

/// <summary>Small source files for pipeline builds made in the test run.</summary>
internal static class SourceAssets
{
    public const string Licence = "Test fixture, CC0.";

    public static string Template(string name, params string[] children) =>
        $$"""{"name": "{{name}}", "children": [{{string.Join(", ", children.Select(c => $$"""{"name": "{{c}}"}"""))}}]}""";

    /// <summary>A silent mono 16-bit PCM WAV of the given length.</summary>
    public static byte[] Wav(double seconds, int rate = 8000)
    {
        var data = (int)(seconds * rate) * 2;
        var file = new byte[44 + data];
        Encoding.ASCII.GetBytes("RIFF").CopyTo(file, 0);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(4), 36 + data);
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(file, 8);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(file.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(file.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(28), rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(file.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(file.AsSpan(34), 16);
        Encoding.ASCII.GetBytes("data").CopyTo(file, 36);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(40), data);
        return file;
    }

    /// <summary>A PNG of one colour.</summary>
    public static byte[] Png(int width, int height, SKColor colour)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        bitmap.Erase(colour);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>Builds <paramref name="source"/> into <paramref name="output"/> and fails the test on any error.</summary>
    public static BuildReport BuildOrFail(string source, string output)
    {
        var report = ChengyuQuiz.AssetPipeline.AssetPipeline.Build(new PipelineOptions { SourceFolder = source, OutputFolder = output });
        Assert.True(report.Succeeded, string.Join("\n", report.Errors));
        return report;
    }
}
