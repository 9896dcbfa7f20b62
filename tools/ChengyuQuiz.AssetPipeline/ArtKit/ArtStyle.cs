using SkiaSharp;

namespace ChengyuQuiz.AssetPipeline.ArtKit;

/// <summary>
/// Every colour, radius, shadow and size of the generated interface art. A restyle happens here; the drawing code
/// only combines these values. Lengths are canvas units (the 720 x 1280 design canvas).
/// </summary>
public static class ArtStyle
{
    /// <summary>
    /// Sprite pixels per canvas unit. 1.5 is the 1080 x 1920 window pixel for pixel; the default 540 x 960 window
    /// halves it, which linear filtering does cleanly.
    /// </summary>
    public const float Density = 1.5f;

    /// <summary>The font of the logo and the sheet's labels, relative to the source root.</summary>
    public const string FontFile = "fonts/LXGWWenKai-Regular.ttf";

    // Palette.
    public static readonly SKColor Paper = new(0xFF, 0xF6, 0xE5);
    public static readonly SKColor PaperDeep = new(0xF3, 0xE4, 0xC8);
    public static readonly SKColor Surface = new(0xFF, 0xFB, 0xF3);
    public static readonly SKColor White = new(0xFF, 0xFF, 0xFF);
    public static readonly SKColor Ink = new(0x3B, 0x2A, 0x20);
    public static readonly SKColor InkSoft = new(0x8A, 0x74, 0x62);
    public static readonly SKColor Red = new(0xC8, 0x37, 0x2D);
    public static readonly SKColor RedLight = new(0xE0, 0x5A, 0x4A);
    public static readonly SKColor RedDeep = new(0x93, 0x24, 0x1D);
    public static readonly SKColor Gold = new(0xE8, 0xB0, 0x4B);
    public static readonly SKColor GoldLight = new(0xF7, 0xD7, 0x86);
    public static readonly SKColor GoldDeep = new(0xB9, 0x7A, 0x1E);
    public static readonly SKColor Jade = new(0x3E, 0x9B, 0x7A);
    public static readonly SKColor JadeDeep = new(0x2A, 0x73, 0x59);
    public static readonly SKColor Slate = new(0x7C, 0x8A, 0x96);
    public static readonly SKColor SlateDeep = new(0x5B, 0x67, 0x72);
    public static readonly SKColor Disabled = new(0xD3, 0xCA, 0xBC);
    public static readonly SKColor DisabledDeep = new(0xAE, 0xA3, 0x93);
    public static readonly SKColor SoftRed = new(0xE2, 0x76, 0x66);
    public static readonly SKColor Veil = new(0x1E, 0x14, 0x0E, 0x80);
    public static readonly SKColor Tip = new(0x3B, 0x2A, 0x20, 0xE6);

    // Shadow: warm ink rather than black, so it sits on rice paper instead of greying it.
    public static readonly SKColor Shadow = new(0x3B, 0x2A, 0x20, 0x40);
    public const float ShadowBlur = 5f;
    public const float ShadowOffset = 4f;

    /// <summary>Transparent room around shadowed shapes, inside their sprite, for the shadow to fade out.</summary>
    public const int ShadowMargin = 16;

    /// <summary>Room around shapes without a shadow, for their antialiased edge.</summary>
    public const int EdgeMargin = 2;

    // Shapes.
    public const int PanelRadius = 24;
    public const int ButtonHeight = 96;
    public const int ButtonRadius = ButtonHeight / 2;
    public const float ButtonLip = 6f;
    public const float Outline = 2f;
    public const float Stroke = 6f;
    public const int SlotRadius = ButtonRadius;
    public const int TipHeight = 64;
    public const int BarHeight = 32;
    public const float BarInset = 4f;
    public const int TickSize = 56;
    public const int TickRadius = 14;

    /// <summary>The stretchable middle kept between nine-slice borders.</summary>
    public const int SliceMiddle = 4;

    // Icons and badges.
    public const int IconSize = 64;
    public const int DoorSize = 120;
    public const float DoorRing = 4f;
    public const int BusySize = 96;
    public const int LogoSize = 400;
    public const int StarSize = 120;
    public const int FailSize = 160;
    public const int RaysSize = 480;
    public const int RibbonWidth = 560;
    public const int RibbonHeight = 140;

    // The turntable.
    public const int DialSize = 560;
    public const float DialRim = 30f;
    public const int DialBulbs = 16;
    public const int PointerWidth = 120;
    public const int PointerHeight = 300;
    public const int PointerHubFromBottom = 60;
    public const float PointerHubRadius = 40f;

    /// <summary>The application icon's side in pixels (not canvas units).</summary>
    public const int AppIconPixels = 256;
}
