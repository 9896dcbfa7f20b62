using SkiaSharp;
using static ChengyuQuiz.AssetPipeline.ArtKit.ArtCanvas;

namespace ChengyuQuiz.AssetPipeline.ArtKit;

/// <summary>A pill button's colours: face, the darker lip under it, an optional outline.</summary>
internal readonly record struct ButtonLook(SKColor Face, SKColor Lip, SKColor? Outline = null, bool Shine = true);

/// <summary>
/// The stretchable pieces (panel, card, buttons, slot, tip, bar) drawn into a canvas of any size, and the small fixed
/// ones (tick boxes, veil). Everything that varies along the stretched middle is kept inside the borders.
/// </summary>
internal static class Surfaces
{
    public static void Panel(SKCanvas canvas, SKSize size)
    {
        var rect = Inset(size, ArtStyle.ShadowMargin);
        using var shape = RoundRect(rect, ArtStyle.PanelRadius);
        DropShadow(canvas, shape);
        using (var fill = Fill(ArtStyle.Surface))
        {
            canvas.DrawPath(shape, fill);
        }

        // A thin gold frame inside the edge: the festive touch, kept within the corners' border.
        using var frame = Line(ArtStyle.Gold.WithAlpha(0xB0), ArtStyle.Outline);
        var inner = SKRect.Inflate(rect, -9f, -9f);
        canvas.DrawRoundRect(inner, ArtStyle.PanelRadius - 9f, ArtStyle.PanelRadius - 9f, frame);
    }

    public static void Card(SKCanvas canvas, SKSize size)
    {
        var rect = Inset(size, ArtStyle.ShadowMargin);
        using var shape = RoundRect(rect, ArtStyle.PanelRadius);
        DropShadow(canvas, shape);
        using (var fill = Fill(ArtStyle.White))
        {
            canvas.DrawPath(shape, fill);
        }

        using var outline = Line(ArtStyle.Ink, ArtStyle.Outline);
        var edge = SKRect.Inflate(rect, -ArtStyle.Outline / 2f, -ArtStyle.Outline / 2f);
        canvas.DrawRoundRect(edge, ArtStyle.PanelRadius - (ArtStyle.Outline / 2f), ArtStyle.PanelRadius - (ArtStyle.Outline / 2f), outline);
    }

    public static void Button(SKCanvas canvas, SKSize size, ButtonLook look)
    {
        var rect = Inset(size, ArtStyle.ShadowMargin);
        float radius = ArtStyle.ButtonRadius;
        using var shape = RoundRect(rect, radius);
        DropShadow(canvas, shape, 4f, 4f);
        using (var lip = Fill(look.Lip))
        {
            canvas.DrawPath(shape, lip);
        }

        var faceRect = new SKRect(rect.Left, rect.Top, rect.Right, rect.Bottom - ArtStyle.ButtonLip);
        using var face = RoundRect(faceRect, radius);
        using (var fill = Fill(look.Face))
        {
            canvas.DrawPath(face, fill);
        }

        if (look.Shine)
        {
            // A soft gloss in the top half of the face; it ends inside the top border, so it never stretches.
            var gloss = new SKRect(rect.Left + 14f, rect.Top + 5f, rect.Right - 14f, rect.Top + 34f);
            using var paint = VerticalGradient(gloss.Top, gloss.Bottom, SKColors.White.WithAlpha(0x48), SKColors.White.WithAlpha(0));
            canvas.DrawRoundRect(gloss, 15f, 15f, paint);
        }

        if (look.Outline is { } colour)
        {
            using var outline = Line(colour, ArtStyle.Outline);
            var edge = SKRect.Inflate(rect, -ArtStyle.Outline / 2f, -ArtStyle.Outline / 2f);
            canvas.DrawRoundRect(edge, radius - 1f, radius - 1f, outline);
        }
    }

    /// <summary>The answer slot: a sunken, outlined pill the answer is dragged onto.</summary>
    public static void Slot(SKCanvas canvas, SKSize size)
    {
        var rect = Inset(size, ArtStyle.EdgeMargin);
        using var shape = RoundRect(rect, ArtStyle.SlotRadius);
        using (var fill = Fill(ArtStyle.PaperDeep))
        {
            canvas.DrawPath(shape, fill);
        }

        InnerShadow(canvas, shape, 3f, 3f, ArtStyle.Ink.WithAlpha(0x38));
        using var outline = Line(ArtStyle.GoldDeep.WithAlpha(0xC0), 3f);
        var edge = SKRect.Inflate(rect, -1.5f, -1.5f);
        canvas.DrawRoundRect(edge, ArtStyle.SlotRadius - 1.5f, ArtStyle.SlotRadius - 1.5f, outline);
    }

    /// <summary>The dark pill of tips, for light text.</summary>
    public static void Tip(SKCanvas canvas, SKSize size)
    {
        var rect = Inset(size, ArtStyle.ShadowMargin);
        using var shape = RoundRect(rect, ArtStyle.TipHeight / 2f);
        DropShadow(canvas, shape);
        using var fill = Fill(ArtStyle.Tip);
        canvas.DrawPath(shape, fill);
    }

    public static void BarTrack(SKCanvas canvas, SKSize size)
    {
        var rect = Inset(size, ArtStyle.EdgeMargin);
        using var shape = RoundRect(rect, ArtStyle.BarHeight / 2f);
        using (var fill = Fill(new SKColor(0xE6, 0xD3, 0xB2)))
        {
            canvas.DrawPath(shape, fill);
        }

        InnerShadow(canvas, shape, 2f, 2f, ArtStyle.Ink.WithAlpha(0x40));
    }

    /// <summary>The bar's fill, sized to sit inside the track with <see cref="ArtStyle.BarInset"/> to spare.</summary>
    public static void BarFill(SKCanvas canvas, SKSize size)
    {
        var rect = Inset(size, ArtStyle.EdgeMargin);
        var radius = rect.Height / 2f;
        using var shape = RoundRect(rect, radius);
        using (var fill = VerticalGradient(rect.Top, rect.Bottom, ArtStyle.GoldLight, ArtStyle.Gold, ArtStyle.GoldDeep))
        {
            canvas.DrawPath(shape, fill);
        }

        using var shine = Line(SKColors.White.WithAlpha(0x80), 2f);
        canvas.DrawLine(rect.Left + radius, rect.Top + 4f, rect.Right - radius, rect.Top + 4f, shine);
    }

    public static void Tick(SKCanvas canvas, bool on)
    {
        var margin = (ArtStyle.IconSize - ArtStyle.TickSize) / 2f;
        var rect = SKRect.Create(margin, margin, ArtStyle.TickSize, ArtStyle.TickSize);
        var inner = SKRect.Inflate(rect, -1.5f, -1.5f);
        using var fill = Fill(on ? ArtStyle.Jade : ArtStyle.White);
        canvas.DrawRoundRect(rect, ArtStyle.TickRadius, ArtStyle.TickRadius, fill);
        using var edge = Line(on ? ArtStyle.JadeDeep : ArtStyle.InkSoft, 3f);
        canvas.DrawRoundRect(inner, ArtStyle.TickRadius - 1.5f, ArtStyle.TickRadius - 1.5f, edge);
        if (on)
        {
            using var mark = Line(ArtStyle.White, ArtStyle.Stroke + 1);
            using var path = Polyline(new(margin + 13, margin + 29), new(margin + 24, margin + 40), new(margin + 43, margin + 18));
            canvas.DrawPath(path, mark);
        }
    }

    public static void Veil(SKCanvas canvas, SKSize size) => canvas.Clear(ArtStyle.Veil);

    private static SKRect Inset(SKSize size, float margin) => new(margin, margin, size.Width - margin, size.Height - margin);
}
