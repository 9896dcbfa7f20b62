using ChengyuQuiz.Engine.Hosting;
using ChengyuQuiz.Engine.Nodes;
using ChengyuQuiz.Game.Tests.Support;

namespace ChengyuQuiz.Game.Tests.Core;

public sealed class ComponentSingletonTests : GameStateTest
{
    [Fact]
    public void InstanceIsTheLiveComponentAndHooksRunInOrder()
    {
        using var host = new HeadlessHost();
        host.Scenes.Register("S", _ => new UiNode("Panel").AddComponent<Panel>());
        host.Scenes.LoadScene("S");
        host.RunFrames(2);

        var panel = Panel.instance;
        Assert.NotNull(panel);
        Assert.Equal(["OnAwake", "OnStart"], panel.Hooks);

        panel.Node.Destroy();
        host.RunFrames(1);
        Assert.Equal(["OnAwake", "OnStart", "OnOnDestroy"], panel.Hooks);
        Assert.Null(Panel.instance);
    }

    [Fact]
    public void NewerComponentTakesOverAndASceneWithoutOneAnswersEmptyEveryTime()
    {
        using var host = new HeadlessHost();
        Assert.Null(Panel.instance);

        var first = new UiNode("A").AddComponent<Panel>();
        var second = new UiNode("B").AddComponent<Panel>();
        Assert.Same(second, Panel.instance);

        first.Node.Destroy();
        second.Node.Destroy();
        host.RunFrames(1);
        Assert.Null(Panel.instance);

        var third = new UiNode("C").AddComponent<Panel>();
        Assert.Same(third, Panel.instance);
    }

    [Fact]
    public void DestroyingAnyComponentOfTheTypeMakesTheNextAccessSearchAgain()
    {
        using var host = new HeadlessHost();
        var oldest = new UiNode("A").AddComponent<Panel>();
        var middle = new UiNode("B").AddComponent<Panel>();
        var newest = new UiNode("C").AddComponent<Panel>();
        Assert.Same(newest, Panel.instance);

        // Not the instance itself: the search finds the first one in the scene, no longer the newest.
        oldest.Node.Destroy();
        host.RunFrames(1);

        Assert.Same(middle, Panel.instance);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheSearchSkipsComponentsOnInactiveNodes(bool parentInactive)
    {
        using var host = new HeadlessHost();
        var hidden = new UiNode("Hidden");
        if (parentInactive)
        {
            var shelf = new UiNode("Shelf");
            shelf.SetActive(false);
            hidden.SetParent(shelf, keepWorldPlacement: false);
        }
        else
        {
            hidden.SetActive(false);
        }

        hidden.AddComponent<Panel>();
        Assert.Null(Panel.instance);

        var shown = new UiNode("Shown").AddComponent<Panel>();
        new UiNode("Gone").AddComponent<Panel>().Node.Destroy();
        host.RunFrames(1);

        Assert.Same(shown, Panel.instance);
    }

    private sealed class Panel : ComponentSingleton<Panel>
    {
        public List<string> Hooks { get; } = [];

        protected override void OnAwake() => Hooks.Add("OnAwake");

        protected override void OnStart() => Hooks.Add("OnStart");

        protected override void OnOnDestroy() => Hooks.Add("OnOnDestroy");
    }
}
