using SkiaSharp;
using static ChengyuQuiz.AssetPipeline.ArtKit.ArtCanvas;

namespace ChengyuQuiz.AssetPipeline.ArtKit;

/// <summary>The round and free-standing pieces: door badges, the busy circle, logo, star, rays, ribbon, fail mark, app icon.</summary>
internal static class Badges
{
    public static void Door(SKCanvas canvas, Glyph glyph)
    {
        var size = ArtStyle.DoorSize;
        var centre = new SKPoint(size / 2f, size / 2f);
        var radius = (size / 2f) - 8f;
        using (var disc = Circle(centre.X, centre.Y, radius))
        {
            DropShadow(canvas, disc, 4f, 3f);
        }

        using (var body = RadialGradient(new SKPoint(centre.X - 16, centre.Y - 20), radius * 1.5f, ArtStyle.RedLight, ArtStyle.Red, ArtStyle.RedDeep))
        {
            canvas.DrawCircle(centre, radius, body);
        }

        using (var ring = Line(ArtStyle.Gold, ArtStyle.DoorRing))
        {
            canvas.DrawCircle(centre, radius - (ArtStyle.DoorRing / 2f), ring);
        }

        canvas.Save();
        canvas.Translate(centre.X - (ArtStyle.IconSize / 2f), centre.Y - (ArtStyle.IconSize / 2f));
        Glyphs.Draw(canvas, glyph, ArtStyle.Paper);
        canvas.Restore();
    }

    public static void Busy(SKCanvas canvas)
    {
        var size = ArtStyle.BusySize;
        var centre = new SKPoint(size / 2f, size / 2f);
        var radius = (size / 2f) - 10f;
        using (var track = Line(ArtStyle.Paper.WithAlpha(0x50), 10f))
        {
            canvas.DrawCircle(centre, radius, track);
        }

        // The bright head ends at 9 o'clock and the arc fades back to 12, so turning clockwise the head leads.
        using var arc = Line(ArtStyle.Gold, 10f);
        arc.Shader = SKShader.CreateSweepGradient(centre, [ArtStyle.Gold.WithAlpha(0), ArtStyle.Gold, ArtStyle.GoldLight], [0f, 0.7f, 0.75f], SKShaderTileMode.Clamp, -90f, 270f);
        using var path = Shape(b => b.AddArc(SKRect.Create(centre.X - radius, centre.Y - radius, radius * 2, radius * 2), -90f + 10f, 260f));
        canvas.DrawPath(path, arc);
    }

    public static void Logo(SKCanvas canvas, SKTypeface face)
    {
        var size = ArtStyle.LogoSize;
        var centre = new SKPoint(size / 2f, 170f);
        var radius = 148f;
        using (var disc = Circle(centre.X, centre.Y, radius))
        {
            DropShadow(canvas, disc, 6f, 5f);
        }

        using (var body = RadialGradient(new SKPoint(centre.X - 40, centre.Y - 60), radius * 1.6f, ArtStyle.RedLight, ArtStyle.Red, ArtStyle.RedDeep))
        {
            canvas.DrawCircle(centre, radius, body);
        }

        using (var ring = Line(ArtStyle.Gold, 6f))
        {
            canvas.DrawCircle(centre, radius - 10f, ring);
        }

        using (var thin = Line(ArtStyle.GoldLight.WithAlpha(0xC0), 2f))
        {
            canvas.DrawCircle(centre, radius - 22f, thin);
        }

        using (var title = new SKFont(face, 112f))
        using (var cream = Fill(ArtStyle.Paper))
        using (var deep = Fill(ArtStyle.RedDeep))
        {
            canvas.DrawText("成语", centre.X, centre.Y + 40f + 4f, SKTextAlign.Center, title, deep);
            canvas.DrawText("成语", centre.X, centre.Y + 40f, SKTextAlign.Center, title, cream);
        }

        Ribbon(canvas, SKRect.Create(30f, 286f, size - 60f, 84f), 22f);
        using var font = new SKFont(face, 40f);
        using var ink = Fill(ArtStyle.RedDeep);
        canvas.DrawText("看图猜成语", size / 2f, 286f + 55f, SKTextAlign.Center, font, ink);
    }

    /// <summary>A gold banner with folded ends inside <paramref name="area"/>; <paramref name="tail"/> is how far the ends reach out.</summary>
    private static void Ribbon(SKCanvas canvas, SKRect area, float tail)
    {
        var band = new SKRect(area.Left + tail, area.Top, area.Right - tail, area.Bottom - 14f);
        foreach (var side in (ReadOnlySpan<int>)[-1, 1])
        {
            var outer = side < 0 ? area.Left : area.Right;
            var inner = side < 0 ? band.Left + 10f : band.Right - 10f;
            using var end = Polygon(
                new(inner, band.Top + 14f), new(outer, band.Top + 14f),
                new(outer + (side * -14f), band.Top + 14f + ((area.Bottom - band.Top - 14f) / 2f)),
                new(outer, area.Bottom), new(inner, area.Bottom));
            using var dark = Fill(ArtStyle.GoldDeep);
            canvas.DrawPath(end, dark);
            using var fold = Polygon(new(inner, band.Bottom), new(inner, area.Bottom), new(side < 0 ? band.Left : band.Right, band.Bottom));
            using var deeper = Fill(new SKColor(0x8A, 0x5A, 0x14));
            canvas.DrawPath(fold, deeper);
        }

        using var shape = RoundRect(band, 6f);
        DropShadow(canvas, shape, 3f, 2f);
        using (var gold = VerticalGradient(band.Top, band.Bottom, ArtStyle.GoldLight, ArtStyle.Gold))
        {
            canvas.DrawPath(shape, gold);
        }

        using var edge = Line(ArtStyle.GoldDeep.WithAlpha(0xA0), 2f);
        canvas.DrawLine(band.Left + 8f, band.Top + 6f, band.Right - 8f, band.Top + 6f, edge);
        canvas.DrawLine(band.Left + 8f, band.Bottom - 6f, band.Right - 8f, band.Bottom - 6f, edge);
    }

    /// <summary>The success view's red title banner, with gold edges and folded ends.</summary>
    public static void SuccessRibbon(SKCanvas canvas)
    {
        float width = ArtStyle.RibbonWidth, height = ArtStyle.RibbonHeight;
        var band = new SKRect(60f, 14f, width - 60f, height - 40f);
        foreach (var side in (ReadOnlySpan<int>)[-1, 1])
        {
            var outer = side < 0 ? 6f : width - 6f;
            var inner = side < 0 ? band.Left + 24f : band.Right - 24f;
            using var end = Polygon(
                new(inner, band.Top + 30f), new(outer, band.Top + 30f),
                new(outer + (side * -26f), band.Top + 30f + ((height - 8f - band.Top - 30f) / 2f)),
                new(outer, height - 8f), new(inner, height - 8f));
            DropShadow(canvas, end, 3f, 2f);
            using var dark = Fill(ArtStyle.RedDeep);
            canvas.DrawPath(end, dark);
            using var fold = Polygon(new(inner, band.Bottom), new(inner, height - 8f), new(side < 0 ? band.Left : band.Right, band.Bottom));
            using var deeper = Fill(new SKColor(0x6A, 0x18, 0x13));
            canvas.DrawPath(fold, deeper);
        }

        using var shape = RoundRect(band, 10f);
        DropShadow(canvas, shape);
        using (var red = VerticalGradient(band.Top, band.Bottom, ArtStyle.RedLight, ArtStyle.Red))
        {
            canvas.DrawPath(shape, red);
        }

        using var edge = Line(ArtStyle.Gold, 3f);
        canvas.DrawLine(band.Left + 12f, band.Top + 9f, band.Right - 12f, band.Top + 9f, edge);
        canvas.DrawLine(band.Left + 12f, band.Bottom - 9f, band.Right - 12f, band.Bottom - 9f, edge);
    }

    public static void Star(SKCanvas canvas)
    {
        var size = ArtStyle.StarSize;
        var centre = new SKPoint(size / 2f, (size / 2f) + 3f);
        using var star = StarPath(centre, 52f, 24f);
        DropShadow(canvas, star, 3f, 3f);
        using (var gold = RadialGradient(new SKPoint(centre.X - 12, centre.Y - 18), 70f, ArtStyle.GoldLight, ArtStyle.Gold, ArtStyle.GoldDeep))
        {
            canvas.DrawPath(star, gold);
        }

        using (var edge = Line(ArtStyle.GoldDeep, 3f))
        {
            canvas.DrawPath(star, edge);
        }

        using var inner = StarPath(centre, 30f, 14f);
        using var shine = Fill(SKColors.White.WithAlpha(0x50));
        canvas.DrawPath(inner, shine);
    }

    private static SKPath StarPath(SKPoint centre, float outer, float inner) =>
        Polygon([.. Enumerable.Range(0, 10).Select(i => OnCircle(centre, i % 2 == 0 ? outer : inner, i * 36f))]);

    /// <summary>Soft gold rays to put behind the success star (turning them slowly is the view's business).</summary>
    public static void Rays(SKCanvas canvas)
    {
        var size = ArtStyle.RaysSize;
        var centre = new SKPoint(size / 2f, size / 2f);
        using var paint = RadialGradient(centre, size / 2f, ArtStyle.GoldLight.WithAlpha(0xB0), ArtStyle.GoldLight.WithAlpha(0x60), ArtStyle.GoldLight.WithAlpha(0));
        for (var i = 0; i < 12; i++)
        {
            using var ray = Polygon(centre, OnCircle(centre, size / 2f, (i * 30f) - 6f), OnCircle(centre, size / 2f, (i * 30f) + 6f));
            canvas.DrawPath(ray, paint);
        }

        using var glow = RadialGradient(centre, size / 4f, ArtStyle.GoldLight.WithAlpha(0xA0), ArtStyle.GoldLight.WithAlpha(0));
        canvas.DrawCircle(centre, size / 4f, glow);
    }

    /// <summary>The fail view's mark: a calm slate disc with a gentle red cross.</summary>
    public static void Fail(SKCanvas canvas)
    {
        var size = ArtStyle.FailSize;
        var centre = new SKPoint(size / 2f, size / 2f);
        var radius = (size / 2f) - 10f;
        using (var disc = Circle(centre.X, centre.Y, radius))
        {
            DropShadow(canvas, disc);
        }

        using (var body = RadialGradient(new SKPoint(centre.X - 20, centre.Y - 26), radius * 1.6f, new SKColor(0x9A, 0xA6, 0xB0), ArtStyle.Slate, ArtStyle.SlateDeep))
        {
            canvas.DrawCircle(centre, radius, body);
        }

        using (var ring = Line(ArtStyle.Paper.WithAlpha(0xD0), 4f))
        {
            canvas.DrawCircle(centre, radius - 8f, ring);
        }

        using var cross = Line(ArtStyle.SoftRed, 14f);
        using var crossShade = Line(ArtStyle.SlateDeep, 14f);
        foreach (var (paint, dy) in (ReadOnlySpan<(SKPaint, float)>)[(crossShade, 3f), (cross, 0f)])
        {
            canvas.DrawLine(centre.X - 26, centre.Y - 26 + dy, centre.X + 26, centre.Y + 26 + dy, paint);
            canvas.DrawLine(centre.X + 26, centre.Y - 26 + dy, centre.X - 26, centre.Y + 26 + dy, paint);
        }
    }

    /// <summary>The application icon: the red seal with "成" on a gold coin ring, filling the square.</summary>
    public static void AppIcon(SKCanvas canvas, SKTypeface face)
    {
        const float size = ArtStyle.AppIconPixels;
        var rect = SKRect.Create(6, 6, size - 12, size - 12);
        using (var body = RadialGradient(new SKPoint(size * 0.35f, size * 0.3f), size, ArtStyle.RedLight, ArtStyle.Red, ArtStyle.RedDeep))
        {
            canvas.DrawRoundRect(rect, 52, 52, body);
        }

        var centre = new SKPoint(size / 2f, size / 2f);
        using (var ring = Line(ArtStyle.Gold, 10f))
        {
            canvas.DrawCircle(centre, 96f, ring);
        }

        using (var thin = Line(ArtStyle.GoldLight.WithAlpha(0xC0), 3f))
        {
            canvas.DrawCircle(centre, 82f, thin);
        }

        using var font = new SKFont(face, 128f);
        using var deep = Fill(ArtStyle.RedDeep);
        using var cream = Fill(ArtStyle.Paper);
        canvas.DrawText("成", centre.X, centre.Y + 46f + 4f, SKTextAlign.Center, font, deep);
        canvas.DrawText("成", centre.X, centre.Y + 46f, SKTextAlign.Center, font, cream);
    }
}
