/*
 * Draws the game's interface pictures and the window icon in code and returns them as named
 * sprites. One table, made by Pieces, gives each picture's size, stretch border and drawing
 * callback; the callbacks run only when DrawPiece renders a piece, so the table can also be read
 * without a font. The pipeline first asks a generator for its inputs and sprite names to see
 * whether anything changed, and calls Draw only if so. Draw loads the font, renders the whole set
 * while the font is open, and hands over bitmaps that the caller has to dispose.
 */
using SkiaSharp;

namespace ChengyuQuiz.AssetPipeline.ArtKit;

/// <summary>One sprite of the kit: its size in canvas units, its nine-slice border in units (left, bottom, right, top) and how it is drawn.</summary>
/// <param name="RunOutY">False for pieces that only stretch sideways (bars): drawn at their real height.</param>
public sealed record ArtPiece(string Name, int Width, int Height, int[]? Border, Action<SKCanvas, SKSize> Draw, bool RunOutY = true);

/// <summary>The interface art of the game: every piece, drawn at <see cref="ArtStyle.Density"/> pixels per unit.</summary>
public sealed class UiArtKit : ISpriteGenerator
{
    public const string GeneratorName = "ui-art-kit";

    public string Name => GeneratorName;

    public float PixelsPerUnit => ArtStyle.Density;

    /// <summary>
    /// Builds the table without a font just to read the names. This works because the face is used
    /// only inside the logo's callback, which does not run here; an entry that needed the face
    /// while the table is being built would break this property.
    /// </summary>
    public IReadOnlyList<string> SpriteNames => [.. Pieces(null).Select(p => p.Name)];

    /// <param name="face">The lettering's font; only drawing the logo needs it.</param>
    public static IReadOnlyList<ArtPiece> Pieces(SKTypeface? face)
    {
        // Each border is the margin round the shape plus its corner radius, the same values
        // Surfaces draws with. The two must change together, or the curve of a corner would run
        // into the stretched middle.
        const int shadowed = ArtStyle.ShadowMargin + ArtStyle.PanelRadius;
        const int button = ArtStyle.ShadowMargin + ArtStyle.ButtonRadius;
        const int slot = ArtStyle.EdgeMargin + ArtStyle.SlotRadius;
        const int tip = ArtStyle.ShadowMargin + (ArtStyle.TipHeight / 2);
        const int track = ArtStyle.EdgeMargin + (ArtStyle.BarHeight / 2);
        // The fill is lower than the track by BarInset above and below, and its radius is half of
        // what remains, as in Surfaces.BarFill. If BarHeight were 20 and BarInset 3, the fill
        // would be 14 high and this border EdgeMargin + 7.
        const int fill = ArtStyle.EdgeMargin + ((ArtStyle.BarHeight - (2 * (int)ArtStyle.BarInset)) / 2);
        const int middle = ArtStyle.SliceMiddle;
        const int icon = ArtStyle.IconSize;
        const int door = ArtStyle.DoorSize;
        // The names become file names in the output. The two bars have top and bottom borders 2
        // units smaller than the side ones, which leaves a strip of 4 units between them when the
        // bar height is even; full borders would meet with nothing in between.
        return
        [
            Sliced("panel", shadowed, Surfaces.Panel),
            Sliced("card", shadowed, Surfaces.Card),
            Sliced("btn_primary", button, (c, s) => Surfaces.Button(c, s, new ButtonLook(ArtStyle.Red, ArtStyle.RedDeep))),
            Sliced("btn_secondary", button, (c, s) => Surfaces.Button(c, s, new ButtonLook(ArtStyle.Slate, ArtStyle.SlateDeep))),
            Sliced("btn_disabled", button, (c, s) => Surfaces.Button(c, s, new ButtonLook(ArtStyle.Disabled, ArtStyle.DisabledDeep, Shine: false))),
            Sliced("btn_answer", button, (c, s) => Surfaces.Button(c, s, new ButtonLook(ArtStyle.Surface, new SKColor(0xE2, 0xCB, 0xA4), ArtStyle.GoldDeep.WithAlpha(0xA0)))),
            Sliced("btn_right", button, (c, s) => Surfaces.Button(c, s, new ButtonLook(ArtStyle.Jade, ArtStyle.JadeDeep))),
            Sliced("slot", slot, (c, s) => Surfaces.Slot(c, s)),
            Sliced("tip", tip, (c, s) => Surfaces.Tip(c, s)),
            new("bar_bg", (2 * track) + middle, ArtStyle.BarHeight + (2 * ArtStyle.EdgeMargin), [track, track - 2, track, track - 2], Surfaces.BarTrack, RunOutY: false),
            new("bar_fill", (2 * fill) + middle, ArtStyle.BarHeight - (2 * (int)ArtStyle.BarInset) + (2 * ArtStyle.EdgeMargin), [fill, fill - 2, fill, fill - 2], Surfaces.BarFill, RunOutY: false),
            new("veil", 8, 8, null, Surfaces.Veil),
            new("tick_off", icon, icon, null, (c, _) => Surfaces.Tick(c, on: false)),
            new("tick_on", icon, icon, null, (c, _) => Surfaces.Tick(c, on: true)),
            Icon("icon_coin", Glyph.Coin),
            Icon("icon_settings", Glyph.Settings),
            Icon("icon_share", Glyph.Share),
            Icon("icon_turntable", Glyph.Turntable),
            Icon("icon_bank", Glyph.Bank),
            Icon("icon_cash", Glyph.Cash),
            Icon("icon_group", Glyph.Group),
            Icon("icon_back", Glyph.Back),
            Icon("icon_close", Glyph.Close),
            new("door_bank", door, door, null, (c, _) => Badges.Door(c, Glyph.Bank)),
            new("door_turntable", door, door, null, (c, _) => Badges.Door(c, Glyph.Turntable)),
            new("door_share", door, door, null, (c, _) => Badges.Door(c, Glyph.Share)),
            new("door_cash", door, door, null, (c, _) => Badges.Door(c, Glyph.Cash)),
            new("door_group", door, door, null, (c, _) => Badges.Door(c, Glyph.Group)),
            new("busy_circle", ArtStyle.BusySize, ArtStyle.BusySize, null, (c, _) => Badges.Busy(c)),
            new("logo", ArtStyle.LogoSize, ArtStyle.LogoSize, null, (c, _) => Badges.Logo(c, face ?? throw new InvalidOperationException("The logo needs the font."))),
            new("ribbon", ArtStyle.RibbonWidth, ArtStyle.RibbonHeight, null, (c, _) => Badges.SuccessRibbon(c)),
            new("star", ArtStyle.StarSize, ArtStyle.StarSize, null, (c, _) => Badges.Star(c)),
            new("rays", ArtStyle.RaysSize, ArtStyle.RaysSize, null, (c, _) => Badges.Rays(c)),
            new("icon_fail", ArtStyle.FailSize, ArtStyle.FailSize, null, (c, _) => Badges.Fail(c)),
            new("dial", ArtStyle.DialSize, ArtStyle.DialSize, null, (c, _) => Dial.DrawDial(c)),
            new("dial_pointer", ArtStyle.PointerWidth, ArtStyle.PointerHeight, null, (c, _) => Dial.DrawPointer(c)),
        ];

        // The piece is two borders plus the shared middle, so a border of 30 and a middle of 8
        // would give 68 by 68. A static local function can read middle only because it is a
        // constant.
        static ArtPiece Sliced(string name, int border, Action<SKCanvas, SKSize> draw) =>
            new(name, (2 * border) + middle, (2 * border) + middle, [border, border, border, border], draw);

        static ArtPiece Icon(string name, Glyph glyph) =>
            new(name, icon, icon, null, (c, _) => Glyphs.Draw(c, glyph, glyph == Glyph.Coin ? ArtStyle.Gold : ArtStyle.Ink));
    }

    /// <summary>
    /// The pipeline keeps one recipe for the whole set, so a changed font redraws each piece,
    /// although only the logo uses it.
    /// </summary>
    public IReadOnlyList<string> Inputs(PipelineContext context) => [FontPath(context)];

    public IReadOnlyList<DrawnSprite> Draw(PipelineContext context)
    {
        using var face = LoadFace(FontPath(context));
        // The spread runs the query to its end before the using disposes the face. Returning the
        // lazy query instead would draw the logo with a disposed font.
        return [.. Pieces(face).Select(p => DrawPiece(p, ArtStyle.Density))];
    }

    public static DrawnSprite DrawPiece(ArtPiece piece, float density)
    {
        // A piece without a border is drawn whole at its exact size and carries no slice data.
        if (piece.Border is not { } border)
        {
            return new DrawnSprite(piece.Name, ArtCanvas.Draw(piece.Width, piece.Height, density, c => piece.Draw(c, new SKSize(piece.Width, piece.Height))), null);
        }

        var (bitmap, pixels) = ArtCanvas.DrawSliced(piece.Width, piece.Height, border, density, piece.RunOutY, piece.Draw);
        return new DrawnSprite(piece.Name, bitmap, pixels);
    }

    internal static string FontPath(PipelineContext context) => Path.Combine(context.SourceRoot, ArtStyle.FontFile);

    /// <exception cref="AssetSourceException">The font is missing or unreadable.</exception>
    internal static SKTypeface LoadFace(string file) =>
        (File.Exists(file) ? SKTypeface.FromFile(file) : null)
        ?? throw new AssetSourceException(file, "the art kit draws its lettering with this font, which is missing or not a font");
}

/// <summary>The application icon, <see cref="ArtStyle.AppIconPixels"/> pixels square, for the window.</summary>
public sealed class AppIconGenerator : ISpriteGenerator
{
    public const string GeneratorName = "app-icon";

    public string Name => GeneratorName;

    /// <summary>
    /// AppIconPixels is already a pixel count, so one unit is one pixel, and Draw passes a matching
    /// density of 1.
    /// </summary>
    public float PixelsPerUnit => 1f;

    public IReadOnlyList<string> SpriteNames => ["app_icon"];

    public IReadOnlyList<string> Inputs(PipelineContext context) => [UiArtKit.FontPath(context)];

    public IReadOnlyList<DrawnSprite> Draw(PipelineContext context)
    {
        using var face = UiArtKit.LoadFace(UiArtKit.FontPath(context));
        var size = ArtStyle.AppIconPixels;
        return [new DrawnSprite("app_icon", ArtCanvas.Draw(size, size, 1f, c => Badges.AppIcon(c, face)), null)];
    }
}
