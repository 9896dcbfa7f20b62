namespace ChengyuQuiz.Desktop;

/// <summary>Placeholder until the window host lands.</summary>
public static class DesktopHostInfo
{
    public const int DefaultWindowWidth = 540;
    public const int DefaultWindowHeight = 960;
}
