using SkiaSharp;
using static ChengyuQuiz.AssetPipeline.ArtKit.ArtCanvas;

namespace ChengyuQuiz.AssetPipeline.ArtKit;

public enum PrizeTier
{
    Small,
    Middle,
    Large,
}

/// <summary>One sector of the dial: from <see cref="From"/> to <see cref="To"/> degrees, counter-clockwise from 12 o'clock.</summary>
public readonly record struct DialSector(float From, float To, PrizeTier Tier)
{
    public float Centre => ((From + To) / 2f) % 360f;

    public bool Contains(float degrees)
    {
        var d = ((degrees % 360f) + 360f) % 360f;
        return (d >= From && d <= To) || (d + 360f >= From && d + 360f <= To);
    }
}

/// <summary>
/// The turntable's eight sectors. The pointer stops by prize size at 100 to 200 degrees (up to 500 coins), 38 to 95
/// (up to 1999) and 270 to 390 (2000 and more); each tier's sectors cover its whole range with a few degrees to spare,
/// so a stop never lands on another tier's art. Angles turn the way a positive z rotation turns on screen
/// (counter-clockwise), from the pointer's rest position straight up.
/// </summary>
public static class DialLayout
{
    public static IReadOnlyList<DialSector> Sectors { get; } =
    [
        new(32, 65, PrizeTier.Middle),
        new(65, 98, PrizeTier.Middle),
        new(98, 147, PrizeTier.Small),
        new(147, 196, PrizeTier.Small),
        new(196, 245, PrizeTier.Small),
        new(245, 294, PrizeTier.Large),
        new(294, 343, PrizeTier.Large),
        new(343, 392, PrizeTier.Large),
    ];

    public static DialSector SectorAt(float degrees) => Sectors.First(s => s.Contains(degrees));
}

/// <summary>The dial (sectors, rim with lights, coin art per tier) and the pointer that turns above it.</summary>
internal static class Dial
{
    public static void DrawDial(SKCanvas canvas)
    {
        var size = ArtStyle.DialSize;
        var centre = new SKPoint(size / 2f, size / 2f);
        var outer = (size / 2f) - 6f;
        var face = outer - ArtStyle.DialRim;

        using (var shadow = Circle(centre.X, centre.Y, outer))
        {
            DropShadow(canvas, shadow, 4f, 3f);
        }

        using (var rim = RadialGradient(centre, outer, ArtStyle.Red, ArtStyle.Red, ArtStyle.RedDeep))
        {
            canvas.DrawCircle(centre, outer, rim);
        }

        using (var edge = Line(ArtStyle.Gold, 3f))
        {
            canvas.DrawCircle(centre, outer - 1.5f, edge);
            canvas.DrawCircle(centre, face + 1f, edge);
        }

        var sector = 0;
        foreach (var s in DialLayout.Sectors)
        {
            var (light, deep) = s.Tier switch
            {
                PrizeTier.Small => (ArtStyle.Surface, ArtStyle.PaperDeep),
                PrizeTier.Middle => (ArtStyle.RedLight, ArtStyle.Red),
                _ => (ArtStyle.GoldLight, ArtStyle.Gold),
            };
            using var wedge = Wedge(centre, face, s.From, s.To);
            using var paint = RadialGradient(centre, face, sector % 2 == 0 ? light : deep, sector % 2 == 0 ? deep : light);
            canvas.DrawPath(wedge, paint);
            sector++;
        }

        using (var divider = Line(ArtStyle.Gold, 3f))
        {
            foreach (var s in DialLayout.Sectors)
            {
                canvas.DrawLine(centre, OnCircle(centre, face, s.From), divider);
            }
        }

        foreach (var s in DialLayout.Sectors)
        {
            DrawSectorArt(canvas, centre, face * 0.66f, s);
        }

        using (var bulb = Fill(ArtStyle.GoldLight))
        using (var bulbEdge = Line(ArtStyle.GoldDeep, 1.5f))
        {
            for (var i = 0; i < ArtStyle.DialBulbs; i++)
            {
                var p = OnCircle(centre, outer - (ArtStyle.DialRim / 2f), (i + 0.5f) * 360f / ArtStyle.DialBulbs);
                canvas.DrawCircle(p, 5.5f, bulb);
                canvas.DrawCircle(p, 5.5f, bulbEdge);
            }
        }

        using var hub = Fill(ArtStyle.GoldDeep);
        canvas.DrawCircle(centre, ArtStyle.PointerHubRadius + 6f, hub);
    }

    /// <summary>Coins standing for the tier (one, two, three), upright when the sector is at the top.</summary>
    private static void DrawSectorArt(SKCanvas canvas, SKPoint centre, float radius, DialSector sector)
    {
        var at = OnCircle(centre, radius, sector.Centre);
        canvas.Save();
        canvas.Translate(at.X, at.Y);
        canvas.RotateDegrees(-sector.Centre);
        var coin = sector.Tier == PrizeTier.Middle ? 15f : 17f;
        ReadOnlySpan<SKPoint> spots = sector.Tier switch
        {
            PrizeTier.Small => [new(0, 0)],
            PrizeTier.Middle => [new(-8, 6), new(8, -6)],
            _ => [new(-14, 10), new(14, 10), new(0, -12)],
        };
        foreach (var spot in spots)
        {
            using var shade = Circle(spot.X, spot.Y, coin);
            DropShadow(canvas, shade, 2f, 1.5f);
            Glyphs.Coin(canvas, spot, coin);
        }

        canvas.Restore();
    }

    private static SKPath Wedge(SKPoint centre, float radius, float from, float to) => Shape(b =>
    {
        b.MoveTo(centre);
        var oval = SKRect.Create(centre.X - radius, centre.Y - radius, radius * 2, radius * 2);

        // Skia's arcs start at 3 o'clock and run clockwise on a y-down canvas.
        b.ArcTo(oval, -90f - to, to - from, false);
        b.Close();
    });

    /// <summary>A needle pointing straight up from a hub at the sprite's pivot.</summary>
    public static void DrawPointer(SKCanvas canvas)
    {
        var hub = new SKPoint(ArtStyle.PointerWidth / 2f, ArtStyle.PointerHeight - ArtStyle.PointerHubFromBottom);
        var tip = new SKPoint(hub.X, 14f);
        using var needle = Polygon(tip, new(hub.X + 22f, hub.Y - 30f), hub, new(hub.X - 22f, hub.Y - 30f));
        using var hubPath = Circle(hub.X, hub.Y, ArtStyle.PointerHubRadius);
        using var whole = needle.Op(hubPath, SKPathOp.Union);
        DropShadow(canvas, whole, 4f, 4f);

        using (var body = VerticalGradient(tip.Y, hub.Y, ArtStyle.RedLight, ArtStyle.Red, ArtStyle.RedDeep))
        {
            canvas.DrawPath(whole, body);
        }

        using (var edge = Line(ArtStyle.Gold, 4f))
        {
            canvas.DrawPath(whole, edge);
        }

        using (var shine = Line(SKColors.White.WithAlpha(0x70), 3f))
        {
            canvas.DrawLine(tip.X - 2f, tip.Y + 18f, hub.X - 12f, hub.Y - 48f, shine);
        }

        using (var cap = RadialGradient(new SKPoint(hub.X - 8, hub.Y - 8), 30f, ArtStyle.GoldLight, ArtStyle.Gold, ArtStyle.GoldDeep))
        {
            canvas.DrawCircle(hub, 22f, cap);
        }

        using var dot = Fill(ArtStyle.RedDeep);
        canvas.DrawCircle(hub, 7f, dot);
    }
}
