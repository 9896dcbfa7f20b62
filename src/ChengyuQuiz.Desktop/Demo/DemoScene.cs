/*
 * Assembles a tree of UI nodes once and leaves the running to the engine. Build makes the loop
 * current, has DemoArt paint the sprites and lets one helper per section attach its nodes under a
 * stretched root. Those helpers rest on AddImage, AddText and Stretched, which create a node,
 * parent it and place it. Movement comes from the components and the tween attached along the way;
 * the only code here that runs after Build is the slider's change handler.
 */
using System.Numerics;
using ChengyuQuiz.Engine.Assets;
using ChengyuQuiz.Engine.Loop;
using ChengyuQuiz.Engine.Nodes;
using ChengyuQuiz.Engine.Platform.Preferences;
using ChengyuQuiz.Engine.Tweens;
using ChengyuQuiz.Engine.UI;
using UiText = ChengyuQuiz.Engine.UI.Text;

namespace ChengyuQuiz.Desktop.Demo;

/// <summary>
/// A scene that shows the host at work until the game's own scenes exist: Chinese and Latin text (one with a mesh
/// effect), sprites and nine-sliced panels, a raw image, a node turning about z and one about y, a fading group,
/// a clipped scroll list, a slider with its value (kept in the preferences), a button to drag about and a clock
/// of game seconds.
/// </summary>
public static class DemoScene
{
    public const string RootName = "Demo";
    /// <summary>
    /// Names the outer node, which holds the shadow and is the one that moves; the visible pill is
    /// its "Face" child.
    /// </summary>
    public const string ButtonName = "Drag Button";

    /// <summary>The preference holding the slider's value in percent.</summary>
    public const string SliderPreference = "DemoSlider";

    public static readonly Color32 Ink = new(0x3B, 0x2A, 0x20, 0xFF);
    public static readonly Color32 Red = new(0xC8, 0x37, 0x2D, 0xFF);
    public static readonly Color32 Gold = new(0xE8, 0xB0, 0x4B, 0xFF);
    public static readonly Color32 Jade = new(0x3E, 0x9B, 0x7A, 0xFF);
    public static readonly Color32 Slate = new(0x7C, 0x8A, 0x96, 0xFF);
    public static readonly Color32 Paper = new(0xFF, 0xF6, 0xE5, 0xFF);

    /// <summary>Where the draggable button starts (canvas point of its centre).</summary>
    public static readonly Vector2 ButtonStart = new(0, -560);

    private static readonly string[] _idioms =
    [
        "画龙点睛 huà lóng diǎn jīng",
        "守株待兔 shǒu zhū dài tù",
        "一石二鸟 yī shí èr niǎo",
        "对牛弹琴 duì niú tán qín",
        "井底之蛙 jǐng dǐ zhī wā",
        "亡羊补牢 wáng yáng bǔ láo",
        "马到成功 mǎ dào chéng gōng",
        "鸟语花香 niǎo yǔ huā xiāng",
        "画蛇添足 huà shé tiān zú: drawing a snake, then adding feet",
    ];

    /// <summary>Builds the scene into the loop's active scene; returns its root.</summary>
    /// <param name="preferences">Where the slider keeps its value between runs; none keeps it nowhere.</param>
    public static UiNode Build(EngineLoop loop, PreferenceStore? preferences = null)
    {
        ArgumentNullException.ThrowIfNull(loop);
        // The nodes below are created without being handed a loop, so the right one has to be
        // current before the first of them.
        loop.MakeCurrent();
        var art = DemoArt.Build();
        // Anchors at opposite corners with no size difference make the root cover its whole
        // parent.
        var root = new UiNode(RootName) { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero };

        AddText(root, "Title", "成语大挑战 ChengyuQuiz", 56, Red, new Vector2(660, 80), new Vector2(0, 566));
        AddCard(root, art);
        AddTurningNodes(root, art);
        AddScrollList(root, art);
        AddFadingGroup(root, art);
        AddSlider(root, art, preferences);
        AddDragButton(root, art);
        AddText(root, "Clock", "0 s", 28, Slate, new Vector2(120, 40), new Vector2(290, -610)).Node.AddComponent<GameClock>();
        return root;
    }

    private static void AddCard(UiNode root, DemoSprites art)
    {
        // With a shadow the returned node is the face, so the coin and texts are placed relative
        // to the face's centre. The face has the card's full 640 by 380.
        var card = AddImage(root, "Card", art.Panel, Color32.White, new Vector2(640, 380), new Vector2(0, 320), shadow: art.Shadow);
        AddImage(card, "Coin", art.Coin, Color32.White, new Vector2(128, 128), new Vector2(-220, 90));
        var heading = AddText(card, "Heading", "画龙点睛", 56, Color32.White, new Vector2(380, 80), new Vector2(70, 110));
        heading.Node.AddComponent<VerticalGradient>();
        AddText(card, "Subheading", "Add the finishing touch", 32, Slate, new Vector2(380, 44), new Vector2(70, 50));
        var body = AddText(card, "Body", "The painter dots the dragon's eyes and it flies away. 龙点上眼睛就飞走了。", 32, Ink, new Vector2(560, 120), new Vector2(0, -95));
        // AddText centres its text; this paragraph wraps, so it is set from the upper left
        // instead.
        body.Alignment = TextAnchor.UpperLeft;
        body.LineSpacing = 1.1f;
    }

    private static void AddTurningNodes(UiNode root, DemoSprites art)
    {
        // An invisible parent that sets the common height of the three items, which then differ
        // only in x: -220, 0 and 220.
        var row = new UiNode("Row");
        row.SetParent(root, false);
        row.AnchoredPosition = new Vector2(0, 40);

        var turnZ = AddImage(row, "Turn Z", art.Panel, Red, new Vector2(140, 140), new Vector2(-220, 0));
        AddText(turnZ, "Label", "转", 56, Paper, new Vector2(120, 80), Vector2.Zero);
        // 36000 degrees in 400 seconds is 90 a second, 100 turns in all, and the linear ease keeps
        // that speed even. As an orientation -36000 equals 0, so the rotate mode matters: going
        // the shortest way would give no turn at all.
        turnZ.TweenLocalRotation(new Vector3(0, 0, -36000), 400f, RotateMode.FullTurns).SetEase(Ease.Linear);

        var turnY = AddImage(row, "Turn Y", art.Panel, Jade, new Vector2(180, 140), new Vector2(0, 0));
        AddText(turnY, "Label", "翻转 Y", 44, Paper, new Vector2(170, 80), Vector2.Zero);
        // Turns at a set rate instead of towards an end angle: 60 degrees a second is one turn in
        // 6 seconds. The label is a child, so it turns along.
        var spin = turnY.AddComponent<Spin>();
        spin.Axis = Vector3.UnitY;
        spin.DegreesPerSecond = 60f;

        var pattern = new UiNode("Pattern");
        pattern.SetParent(row, false);
        pattern.SizeDelta = new Vector2(140, 140);
        pattern.AnchoredPosition = new Vector2(220, 0);
        // A raw image takes a whole texture, which suits the pattern because it is not part of the
        // atlas.
        pattern.AddComponent<RawImage>().Texture = art.Pattern;
    }

    private static void AddScrollList(UiNode root, DemoSprites art)
    {
        var view = AddImage(root, "Scroll View", art.Panel, new Color32(0xF4, 0xE6, 0xCC, 0xFF), new Vector2(600, 200), new Vector2(0, -170));
        // Anchored along the parent's top edge with the pivot at its own top, so the content keeps
        // the viewport's width and grows downward as rows add height.
        var content = new UiNode("Content")
        {
            AnchorMin = new Vector2(0, 1),
            AnchorMax = Vector2.One,
            Pivot = new Vector2(0.5f, 1),
        };
        // The list scrolls inside an inset viewport, so clipped rows never cover the panel's outline.
        var viewport = Stretched(view, "Viewport", new Vector2(-8, -8));
        // The viewport comes to 592 by 192: the view's 600 by 200 less 8 each way, or 4 a side.
        content.SetParent(viewport, false);
        // Positive y is up, so the list starts 40 units scrolled, with its top edge above the
        // viewport's.
        content.AnchoredPosition = new Vector2(0, 40);

        // Rows as tall as their text (the last one wraps onto a second line), stacked; the content fits them.
        var rows = content.AddComponent<VerticalLayoutGroup>();
        rows.Padding = new LayoutPadding(0, 0, 8, 8);
        rows.Spacing = 12f;
        rows.ChildAlignment = TextAnchor.UpperCenter;
        // Takes the content's height from what the layout group asks for, so it follows the number
        // and height of the rows and need not be computed here.
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (var i = 0; i < _idioms.Length; i++)
        {
            // The position is zero because the layout group places the rows. Even rows are ink and
            // odd ones red.
            var line = AddText(content, $"Row {i}", _idioms[i], 32, i % 2 == 0 ? Ink : Red, new Vector2(540, 56), Vector2.Zero);
            line.Alignment = TextAnchor.MiddleLeft;
        }

        // Sits on the outer panel while moving only the content, and needs both nodes below to
        // know what scrolls within what.
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Viewport = viewport;
        scroll.Horizontal = false;
        scroll.ScrollSensitivity = 40f;
    }

    private static void AddFadingGroup(UiNode root, DemoSprites art)
    {
        var pill = AddImage(root, "Fading Group", art.Pill, Slate, new Vector2(420, 88), new Vector2(0, -330));
        AddText(pill, "Label", "淡入淡出 Fade", 32, Paper, new Vector2(400, 60), Vector2.Zero);
        // One group alpha covers the pill and its label, so they fade as one and neither needs its
        // own colour changed.
        pill.AddComponent<CanvasGroup>();
        pill.AddComponent<FadeLoop>();
    }

    private static void AddSlider(UiNode root, DemoSprites art, PreferenceStore? preferences)
    {
        var track = AddImage(root, "Slider", art.Pill, new Color32(0xE2, 0xD3, 0xB8, 0xFF), new Vector2(440, 24), new Vector2(0, -432));
        var fill = AddImage(track, "Fill", art.Pill, Gold, Vector2.Zero, Vector2.Zero);
        // The fill was made with zero size, so its extent now comes from the anchors alone: the
        // whole track.
        fill.AnchorMin = Vector2.Zero;
        fill.AnchorMax = Vector2.One;
        var handle = AddImage(track, "Handle", art.Coin, Color32.White, new Vector2(44, 20), Vector2.Zero);
        var slider = track.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.HandleRect = handle;
        // The preference holds whole percent, so 62 becomes 0.62. Without a store, or without the
        // key in it, the value is 0.62 as well. Setting it before the handler is attached means
        // that restoring a value does not write it back, and the readout below starts from the
        // right number.
        slider.Value = preferences?.HasKey(SliderPreference) == true ? preferences.GetInt(SliderPreference) / 100f : 0.62f;
        var readout = AddText(track, "Value", Percent(slider.Value), 28, Ink, new Vector2(70, 40), new Vector2(265, 0));
        // Keeps readout and preference in step on each change; without a store only the readout
        // follows. Storing whole percent drops finer steps: 0.625 gives 62.5, which rounds to the
        // even 62 and comes back as 0.62.
        slider.ValueChanged += value =>
        {
            readout.Value = Percent(value);
            preferences?.SetInt(SliderPreference, (int)MathF.Round(value * 100f));
        };
    }

    /// <summary>
    /// Digits only, without a percent sign, and the same under any system language. It rounds as
    /// the stored preference does, so the two agree.
    /// </summary>
    private static string Percent(float value) => ((int)MathF.Round(value * 100f)).ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static void AddDragButton(UiNode root, DemoSprites art)
    {
        var face = AddImage(root, ButtonName, art.Pill, Red, new Vector2(300, 104), ButtonStart, shadow: art.Shadow);
        AddText(face, "Label", "拖我 Drag", 44, Paper, new Vector2(280, 80), Vector2.Zero);
        // AddImage returned the face, so the component goes on its parent: dragging then moves
        // shadow, face and label together. The parent exists because a shadow was passed.
        face.Parent!.AddComponent<DragFollow>();
    }

    /// <summary>
    /// A sliced sprite (a simple one when it has no borders). With a shadow the node holds the soft shadow, offset
    /// below, and the sprite as its "Face" child, which is returned.
    /// </summary>
    private static UiNode AddImage(UiNode parent, string name, Sprite sprite, Color32 tint, Vector2 size, Vector2 position, Sprite? shadow = null)
    {
        var node = new UiNode(name);
        node.SetParent(parent, false);
        node.SizeDelta = size;
        node.AnchoredPosition = position;
        if (shadow is not null)
        {
            // Grown by 28 each way, 14 a side, so the soft edge shows around the face. It is added
            // before the face in order to lie beneath it. With the drop of 8 it reaches 22 below
            // the face and 6 above.
            var under = Stretched(node, "Shadow", new Vector2(28, 28));
            under.AnchoredPosition = new Vector2(0, -8);
            var shade = under.AddComponent<Image>();
            shade.Sprite = shadow;
            shade.Type = ImageType.Sliced;
            // The atlas shadow is white with at most 0.15 alpha, so this tint makes it a faint
            // black.
            shade.Color = Color32.Black;
            // The shadow reaches past the face, and that margin should not catch the pointer.
            shade.RaycastTarget = false;
            // From here on node is the face, which gets the sprite and is returned. The outer node
            // keeps the given name, size and position, so a caller who wants to move the whole
            // must go through Parent.
            node = Stretched(node, "Face", Vector2.Zero);
        }

        var image = node.AddComponent<Image>();
        image.Sprite = sprite;
        image.Type = sprite.HasBorder ? ImageType.Sliced : ImageType.Simple;
        image.Color = tint;
        return node;
    }

    /// <summary>
    /// Fills the parent and then adds grow to its size, half on each side with a centred pivot:
    /// positive values overhang the parent, negative ones inset, zero matches it.
    /// </summary>
    private static UiNode Stretched(UiNode parent, string name, Vector2 grow)
    {
        var node = new UiNode(name) { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = grow };
        node.SetParent(parent, false);
        node.AnchoredPosition = Vector2.Zero;
        return node;
    }

    /// <summary>
    /// Returns the text component and not the node, so callers can adjust alignment or spacing and
    /// still reach the node through Node. The box is fixed by the caller and is not fitted to the
    /// content.
    /// </summary>
    private static UiText AddText(UiNode parent, string name, string content, int size, Color32 color, Vector2 box, Vector2 position)
    {
        var node = new UiNode(name);
        node.SetParent(parent, false);
        node.SizeDelta = box;
        node.AnchoredPosition = position;
        var text = node.AddComponent<UiText>();
        text.Value = content;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = TextAnchor.MiddleCenter;
        return text;
    }
}
