namespace ChengyuQuiz.Engine.Platform;

/// <summary>The graphics interfaces a device may draw through; the numbers are the ones device reports use.</summary>
public enum GraphicsApi
{
    Null = 0,
    Direct3D9 = 1,
    Direct3D11 = 2,
    OpenGLES2 = 8,
    OpenGLES3 = 11,
    Metal = 16,
    OpenGLCore = 17,
    Direct3D12 = 18,
    Vulkan = 21,
}

/// <summary>
/// What the host knows of the graphics device. The desktop host sets <see cref="Current"/> once its window is up;
/// headless runs keep <see cref="None"/>.
/// </summary>
public sealed record GraphicsInfo(string DeviceName, int MemoryMegabytes, bool SupportsInstancing, GraphicsApi Api, string ApiVersion)
{
    public static readonly GraphicsInfo None = new("Null Device", 0, false, GraphicsApi.Null, string.Empty);

    private static GraphicsInfo _current = None;

    public static GraphicsInfo Current
    {
        get => Volatile.Read(ref _current);
        set => Volatile.Write(ref _current, value ?? None);
    }
}
