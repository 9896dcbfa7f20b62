using System.Drawing;
using System.Numerics;
using ChengyuQuiz.Engine.Assets;
using ChengyuQuiz.Engine.Loop;
using ChengyuQuiz.Engine.Nodes;
using ChengyuQuiz.Engine.UI;
using ChengyuQuiz.Game;
using Image = ChengyuQuiz.Engine.UI.Image;
using UiText = ChengyuQuiz.Engine.UI.Text;

namespace ChengyuQuiz.HostProbe;

/// <summary>
/// The same coloured picture, tinted panel and red text twice on black: on the left as they are, on the right under
/// a node the game turned grey with <see cref="Utility.SetGrayChilds"/>. The picture is 4 x 4 texels in 2 x 2
/// blocks (red, green / blue, yellow), so every quadrant's middle samples one colour.
/// </summary>
internal static class GrayScene
{
    public const float PictureSize = 240f;
    public const float PictureY = 200f;
    public const float PanelY = -100f;
    public const float TextY = -300f;

    public static void Build(EngineLoop loop)
    {
        loop.MakeCurrent();
        var background = new UiNode("Background") { SizeDelta = new Vector2(720, 1280) };
        background.AddComponent<Image>().Color = new Color32(0, 0, 0, 255);
        var picture = Texture.FromPixels("quadrants", 4, 4, Quadrants());
        var sprite = new Sprite("quadrants", picture, new Rectangle(0, 0, 4, 4), SpriteBorder.None);
        Group("Colour", -180f, sprite);
        var gray = Group("Gray", 180f, sprite);
        Utility.SetGrayChilds(gray);
    }

    private static UiNode Group(string name, float x, Sprite sprite)
    {
        var group = new UiNode(name) { SizeDelta = new Vector2(360, 1280), AnchoredPosition = new Vector2(x, 0) };
        var picture = Child(group, "Picture", PictureY, new Vector2(PictureSize, PictureSize));
        picture.AddComponent<Image>().Sprite = sprite;
        var panel = Child(group, "Panel", PanelY, new Vector2(240, 120));
        panel.AddComponent<Image>().Color = new Color32(40, 160, 230, 255);
        var label = Child(group, "Label", TextY, new Vector2(300, 100));
        var text = label.AddComponent<UiText>();
        text.Value = "成语 Idiom";
        text.FontSize = 56;
        text.Color = new Color32(230, 30, 30, 255);
        text.Alignment = TextAnchor.MiddleCenter;
        return group;
    }

    private static UiNode Child(UiNode parent, string name, float y, Vector2 size)
    {
        var node = new UiNode(name) { SizeDelta = size, AnchoredPosition = new Vector2(0, y) };
        node.SetParent(parent, false);
        return node;
    }

    private static byte[] Quadrants()
    {
        byte[][] colours = [[230, 20, 20], [20, 200, 40], [30, 40, 220], [240, 220, 20]];
        var rgba = new byte[4 * 4 * 4];
        for (var y = 0; y < 4; y++)
        {
            for (var x = 0; x < 4; x++)
            {
                var c = colours[((y / 2) * 2) + (x / 2)];
                var i = ((y * 4) + x) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (c[0], c[1], c[2], 255);
            }
        }

        return rgba;
    }
}
