using System.Numerics;
using ChengyuQuiz.Engine.Hosting;
using ChengyuQuiz.Engine.Nodes;
using ChengyuQuiz.Engine.Templates;
using ChengyuQuiz.Engine.UI;
using ChengyuQuiz.Game.Tests.Support;

namespace ChengyuQuiz.Game.Tests.Ui;

public sealed class UtilityNodeTests : GameStateTest
{
    private readonly HeadlessHost m_host = new();

    [Fact]
    public void FindTransformSkipsHiddenSubtreesUnlessAskedAndCanIgnoreCase()
    {
        var root = new UiNode("Root");
        var hidden = Child(root, "Hidden");
        var circle = Child(hidden, "Circle");
        var shown = Child(root, "Shown");
        var label = Child(shown, "Label");
        hidden.SetActive(false);

        Assert.Null(Utility.FindTransform(root, "Circle", withDisable: false, isIgnoreCase: false));
        Assert.Same(circle, Utility.FindTransform(root, "Circle", withDisable: true, isIgnoreCase: false));
        Assert.Null(Utility.FindTransform(root, "label", withDisable: false, isIgnoreCase: false));
        Assert.Same(label, Utility.FindTransform(root, "label", withDisable: false, isIgnoreCase: true));
        Assert.Same(root, Utility.FindTransform(root, "Root", false, false));
        Assert.Null(Utility.FindTransform(null, "Root", true, true));
    }

    [Fact]
    public void SetGrayChildsGreysEveryGraphicBelowHiddenOnesIncludedButTheExcluded_ResetTakesItOffAgain()
    {
        var root = new UiNode("Panel");
        var rootImage = root.AddComponent<Image>();
        var hidden = Child(root, "Hidden");
        var hiddenText = Child(hidden, "Title").AddComponent<Text>();
        hidden.SetActive(false);
        var excluded = Child(root, "Coin").AddComponent<Image>();
        var outside = new UiNode("Outside").AddComponent<Image>();

        Utility.SetGrayChilds(root, ["Coin"]);

        Assert.Equal(
            [Material.ImageGrayName, Material.ImageGrayName, null, null],
            new Graphic[] { rootImage, hiddenText, excluded, outside }.Select(g => g.Material?.Name));
        Assert.True(hiddenText.Material!.Grayscale);

        Utility.SetGrayChilds(root);
        Assert.NotNull(excluded.Material);

        Utility.ResetGrayChilds(root);
        Assert.All(new Graphic[] { rootImage, hiddenText, excluded }, g => Assert.Null(g.Material));
    }

    [Fact]
    public void AGreyGraphicStaysGreyInACopyOfItsTree()
    {
        var root = new UiNode("Panel");
        root.AddComponent<Image>();
        Utility.SetGrayChilds(root);

        var copy = UiTemplate.FromNode(root).Instantiate();

        Assert.Same(Material.ImageGray, copy.GetComponent<Image>()!.Material);
    }

    [Theory]
    [InlineData(5, 3, 3, 5)]
    [InlineData(5, 7, 7, 7)]
    [InlineData(0, 4, 4, 4)]
    [InlineData(2, 0, 0, 2)]
    public void DrawItemPageReusesItemsAndMakesOnlyTheMissingOnes(int existing, int asked, int returned, int total)
    {
        var template = ItemTemplate();
        var list = new UiNode("List");
        var before = new List<Item>();
        for (var i = 0; i < existing; i++)
        {
            before.Add(Utility.DrawObj(list, template).GetComponent<Item>()!);
        }

        list.SetActive(false);
        var items = Utility.DrawItemPage<Item>(asked, list, template);

        Assert.Equal(returned, items.Count);
        Assert.Equal(total, list.ChildCount);
        Assert.Equal(before.Take(asked), items.Take(existing));
        Assert.All(list.Children, c => Assert.False(c.ActiveSelf));
        Assert.True(list.ActiveSelf);
        Assert.Equal(list.Children.Take(returned).Select(c => c.GetComponent<Item>()), items);
    }

    [Fact]
    public void DrawItemPageRefusesATemplateWithoutTheItem()
    {
        var bare = new UiTemplate(UiNode.CreateDetached("Bare"));
        Assert.Throws<InvalidOperationException>(() => Utility.DrawItemPage<Item>(1, new UiNode("List"), bare));
    }

    [Fact]
    public void DrawObjPlacesTheCopyAtTheParentsOriginUnrotatedAndUnscaled()
    {
        var source = UiNode.CreateDetached("Row");
        source.LocalPosition = new Vector3(30, 40, 5);
        source.LocalScale = new Vector3(2, 2, 2);
        source.LocalEulerAngles = new Vector3(0, 0, 45);
        var parent = new UiNode("List") { LocalPosition = new Vector3(100, 0, 0) };

        var copy = Utility.DrawObj(parent, new UiTemplate(source));

        Assert.Same(parent, copy.Parent);
        Assert.Equal("Row(Clone)", copy.Name);
        Assert.Equal(Vector3.Zero, copy.LocalPosition);
        Assert.Equal(Vector3.One, copy.LocalScale);
        Assert.Equal(Quaternion.Identity, copy.LocalRotation);
    }

    [Fact]
    public void ClearChildDestroysEveryChildAtTheEndOfTheFrame()
    {
        var parent = new UiNode("P");
        Child(parent, "A");
        Child(parent, "B");

        Utility.ClearChild(parent);
        m_host.RunFrames(1);

        Assert.Equal(0, parent.ChildCount);
        Assert.False(parent.IsDestroyed);
    }

    [Fact]
    public void GetActorCompnentCollectsDepthFirst()
    {
        var root = new UiNode("R");
        var a = Child(root, "A");
        var a1 = Child(a, "A1");
        var b = Child(root, "B");
        var found = new List<Item>();
        var expected = new[] { root, a1, b }.Select(n => n.AddComponent<Item>()).ToList();

        Utility.GetActorCompnent(root, found);

        Assert.Equal(expected, found);
    }

    [Fact]
    public void SetTimeScaleReachesTheFrameLoop()
    {
        Utility.SetTimeScale(0.5f);
        Assert.Equal(0.5f, m_host.Loop.Time.TimeScale);
    }

    protected override void OnDispose() => m_host.Dispose();

    private static UiNode Child(UiNode parent, string name)
    {
        var node = new UiNode(name);
        node.SetParent(parent, false);
        return node;
    }

    private static UiTemplate ItemTemplate()
    {
        var root = UiNode.CreateDetached("Item");
        root.AddComponent<Item>();
        return new UiTemplate(root);
    }

    private sealed class Item : Component
    {
    }
}
