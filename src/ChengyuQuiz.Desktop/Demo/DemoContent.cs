/*
 * Draws a whole scene by hand each frame, without a node tree. Load uploads the atlas and
 * registers this object for pointer input; Update advances m_time; Draw derives each rotation and
 * fade from m_time, so no other animation state is kept. The pointer methods change only the
 * button's position and drag state, which the next Draw reads. Until Load has run, Draw returns
 * without drawing.
 */
using System.Numerics;
using ChengyuQuiz.Desktop.Hosting;
using ChengyuQuiz.Desktop.Input;
using ChengyuQuiz.Desktop.Rendering;
using ChengyuQuiz.Desktop.Text;
using Microsoft.Xna.Framework.Graphics;
using Color = Microsoft.Xna.Framework.Color;

namespace ChengyuQuiz.Desktop.Demo;

/// <summary>
/// A stand-in scene that shows the host working end to end: Chinese and Latin text (one with a mesh effect),
/// atlas sprites and nine-slices, a node turning about z and one about y, a fading group and a button to drag.
/// </summary>
public sealed class DemoContent : IDesktopContent, IPointerSink
{
    private const string AtlasId = "demo/atlas";
    private static readonly Color Ink = new(0x3B, 0x2A, 0x20);
    private static readonly Color Red = new(0xC8, 0x37, 0x2D);
    private static readonly Color Gold = new(0xE8, 0xB0, 0x4B);
    private static readonly Color Jade = new(0x3E, 0x9B, 0x7A);
    private static readonly Color Slate = new(0x7C, 0x8A, 0x96);
    private static readonly Color Paper = new(0xFF, 0xF6, 0xE5);
    /// <summary>
    /// Shared by Draw and the hit test in PointerDown, so the button's visible and touchable sizes
    /// agree.
    /// </summary>
    private static readonly Vector2 ButtonSize = new(300, 104);

    private readonly TextDrawable m_title = new("成语大挑战 ChengyuQuiz", new TextLayoutStyle(56, Red));
    private static readonly TextLayoutStyle BodyStyle = new(32, Ink) { Horizontal = TextHorizontalAlignment.Left, BoxWidth = 540 };

    // After a few seconds the lines change to text whose glyphs were never drawn, as a new screen would.
    private static readonly string[] FreshLines = ["海阔天空 · 春暖花开 · 风和日丽", "百花齐放 · 万紫千红 · 锦上添花", "山清水秀 · 鸟语花香 · 马到成功"];
    /// <summary>
    /// In seconds of m_time, the sum of the deltas given to Update.
    /// </summary>
    private const float FreshTextAt = 3f;

    /// <summary>
    /// Update indexes FreshLines by position in this array, so it must not hold more entries than
    /// FreshLines; both have three.
    /// </summary>
    private readonly TextDrawable[] m_body =
    [
        new("画龙点睛 · 守株待兔 · 一石二鸟", BodyStyle),
        new("Drag the red button, 拖动按钮", BodyStyle),
        new("The quick brown fox 0123456789", BodyStyle),
    ];
    /// <summary>
    /// The white set here does not show, because the mesh effect assigned in the constructor
    /// recolours each vertex.
    /// </summary>
    private readonly TextDrawable m_gradient = new("渐变效果 Mesh effect", new TextLayoutStyle(44, Color.White));
    private readonly TextDrawable m_turnZ = new("转", new TextLayoutStyle(44, Paper));
    private readonly TextDrawable m_turnY = new("翻转 Y", new TextLayoutStyle(32, Paper));
    private readonly TextDrawable m_fade = new("淡入淡出 Fade", new TextLayoutStyle(32, Paper));
    private readonly TextDrawable m_button = new("开始", new TextLayoutStyle(44, Paper));

    private Texture2D? m_atlas;
    private float m_time;
    private Vector2 m_buttonPosition = new(0, -500);
    /// <summary>
    /// The pointer that is dragging the button, or -1 for none. PointerDown tests for a negative
    /// value, so real pointer ids have to be 0 or higher.
    /// </summary>
    private int m_dragPointer = -1;
    /// <summary>
    /// From the button's centre to the point where it was grabbed.
    /// </summary>
    private Vector2 m_dragOffset;

    public DemoContent()
    {
        m_gradient.MeshEffect = mesh => HorizontalGradient(mesh, Red, Gold);
    }

    public void Load(DesktopGraphics graphics, DesktopInput input)
    {
        m_atlas = GpuTextures.FromPixels(graphics.Device, DemoArt.AtlasWidth, DemoArt.AtlasHeight, DemoArt.BuildAtlas());
        graphics.Textures.Add(AtlasId, m_atlas);
        input.Pointer = this;
    }

    public void Update(float deltaSeconds)
    {
        var before = m_time;
        m_time += deltaSeconds;
        // Comparing the time before and after the step makes the swap happen once, in the update
        // that crosses 3 seconds, however long the step is: 2.99 to 3.01 triggers it, 3.01 to 3.03
        // does not.
        if (before < FreshTextAt && m_time >= FreshTextAt)
        {
            for (var i = 0; i < m_body.Length; i++)
                m_body[i].Text = FreshLines[i];
        }
    }

    public void Draw(DesktopGraphics graphics)
    {
        if (m_atlas is null)
            return;
        var batch = graphics.Batch;
        var text = graphics.Text;

        batch.DrawText(m_title.GetMesh(text), Matrix4x4.CreateTranslation(0, 560, 0), 1f);

        // The picture card: a nine-sliced panel with a coin sprite and text.
        var card = Matrix4x4.CreateTranslation(0, 250, 0);
        DrawSliced(batch, DemoArt.Panel, DemoArt.PanelRadius + 2, new Vector2(620, 420), Color.White, card);
        // Multiplying by card on the right applies the local offset first and the card's placement
        // second, so the coin lands at (-210, 360). Moving the card moves its contents too.
        DrawSprite(batch, DemoArt.Coin, new Vector2(128, 128), Color.White, Matrix4x4.CreateTranslation(-210, 110, 0) * card);
        batch.DrawText(m_gradient.GetMesh(text), Matrix4x4.CreateTranslation(70, 110, 0) * card, 1f);
        // Lines sit 45 units apart at -25, -70 and -115 from the card's centre.
        for (var i = 0; i < m_body.Length; i++)
            batch.DrawText(m_body[i].GetMesh(text), Matrix4x4.CreateTranslation(0, -25 - (45 * i), 0) * card, 1f);

        // A node turning about z and one turning about y, seen from the front.
        var spinZ = Matrix4x4.CreateRotationZ(m_time * MathF.PI / 4f) * Matrix4x4.CreateTranslation(180, -100, 0);
        DrawSliced(batch, DemoArt.Panel, DemoArt.PanelRadius + 2, new Vector2(140, 140), Red, spinZ);
        batch.DrawText(m_turnZ.GetMesh(text), spinZ, 1f);
        // Rotation comes before translation, so the node turns about its own centre and not about
        // the canvas origin. At π/3 radians a second a turn takes 6 seconds; the z node's π/4
        // takes 8.
        var spinY = Matrix4x4.CreateRotationY(m_time * MathF.PI / 3f) * Matrix4x4.CreateTranslation(-180, -100, 0);
        DrawSliced(batch, DemoArt.Panel, DemoArt.PanelRadius + 2, new Vector2(200, 140), Jade, spinY);
        batch.DrawText(m_turnY.GetMesh(text), spinY, 1f);

        // A group fading in and out: panel and label share the group's alpha.
        var alpha = 0.675f + (0.325f * MathF.Cos(m_time * MathF.Tau / 3f));
        var group = Matrix4x4.CreateTranslation(0, -300, 0);
        // The alpha swings between 1 and 0.35 over 3 seconds, with the low point at 1.5. The panel
        // takes it through its premultiplied tint and the label as a separate argument, so both
        // need the same value to fade together.
        DrawSliced(batch, DemoArt.Pill, DemoArt.PillRadius, new Vector2(420, 90), ColorMath.Premultiply(Slate, alpha), group);
        batch.DrawText(m_fade.GetMesh(text), group, alpha);

        // The draggable button.
        var button = Matrix4x4.CreateTranslation(m_buttonPosition.X, m_buttonPosition.Y, 0);
        // The darker red shows while a pointer holds the button.
        DrawSliced(batch, DemoArt.Pill, DemoArt.PillRadius, ButtonSize, m_dragPointer >= 0 ? new Color(0xA8, 0x2A, 0x22) : Red, button);
        batch.DrawText(m_button.GetMesh(text), button, 1f);
    }

    public void PointerDown(int pointerId, Vector2 canvasPoint)
    {
        var local = canvasPoint - m_buttonPosition;
        // A second pointer cannot take over a running drag. The test is a plain rectangle, 150 by
        // 52 units either side of the centre, so the corners outside the pill's curve count as
        // hits.
        if (m_dragPointer < 0 && MathF.Abs(local.X) <= ButtonSize.X / 2 && MathF.Abs(local.Y) <= ButtonSize.Y / 2)
        {
            m_dragPointer = pointerId;
            m_dragOffset = local;
        }
    }

    public void PointerMove(int pointerId, Vector2 canvasPoint)
    {
        // Subtracting the grab offset keeps the held point under the pointer: a grab at (100,
        // -480) with the button at (0, -500) stores (100, 20), and a move to (150, -400) puts the
        // centre at (50, -420). The limits apply to the centre, so the button's edges can reach
        // beyond them.
        if (pointerId == m_dragPointer)
            m_buttonPosition = Vector2.Clamp(canvasPoint - m_dragOffset, new Vector2(-360, -640), new Vector2(360, 640));
    }

    public void PointerUp(int pointerId, Vector2 canvasPoint)
    {
        // Other pointers lifting leave the drag running. The button stays where it was last moved.
        if (pointerId == m_dragPointer)
            m_dragPointer = -1;
    }

    private static void HorizontalGradient(TextMesh mesh, Color left, Color right)
    {
        var vertices = mesh.Vertices;
        if (vertices.Length == 0)
            return;
        // The full extent has to be known before any vertex can be coloured, hence two passes.
        float min = float.MaxValue, max = float.MinValue;
        foreach (var v in vertices)
        {
            min = MathF.Min(min, v.Position.X);
            max = MathF.Max(max, v.Position.X);
        }

        for (var i = 0; i < vertices.Length; i++)
        {
            // A mesh with no width takes the left colour and avoids dividing zero by zero. With an
            // extent of -200 to 200, a vertex at 100 gets t = 0.75.
            var t = max > min ? (vertices[i].Position.X - min) / (max - min) : 0f;
            vertices[i].Color = ColorMath.Premultiply(Color.Lerp(left, right, t));
        }
    }

    /// <summary>
    /// Centres the sprite on the origin of world; size is independent of the region's pixel size.
    /// </summary>
    private void DrawSprite(QuadBatch batch, Microsoft.Xna.Framework.Rectangle region, Vector2 size, Color tint, in Matrix4x4 world)
    {
        var uv = UvRect.FromPixels(region.X, region.Y, region.Width, region.Height, DemoArt.AtlasWidth, DemoArt.AtlasHeight);
        batch.DrawRect(m_atlas, -size / 2, size / 2, uv, tint, world);
    }

    /// <summary>
    /// The same border, in atlas pixels, applies to all four sides. Only Draw calls this, after its
    /// null check, which is why m_atlas! holds.
    /// </summary>
    private void DrawSliced(QuadBatch batch, Microsoft.Xna.Framework.Rectangle region, float border, Vector2 size, Color tint, in Matrix4x4 world)
    {
        var uv = UvRect.FromPixels(region.X, region.Y, region.Width, region.Height, DemoArt.AtlasWidth, DemoArt.AtlasHeight);
        NineSlice.Draw(batch, m_atlas!, size, uv, new Vector2(region.Width, region.Height), new SliceBorders(border, border, border, border), 1f, tint, world);
    }
}
