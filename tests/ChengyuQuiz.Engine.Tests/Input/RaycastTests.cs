using System.Numerics;
using ChengyuQuiz.Engine.Hosting;
using ChengyuQuiz.Engine.Input;
using ChengyuQuiz.Engine.Nodes;
using ChengyuQuiz.Engine.Tests.UI;
using ChengyuQuiz.Engine.UI;

namespace ChengyuQuiz.Engine.Tests.Input;

public sealed class RaycastTests : IDisposable
{
    private readonly HeadlessHost m_host = new();

    public void Dispose() => m_host.Dispose();

    private EventSystem Events => EventSystem.For(m_host.Loop);

    [Theory]
    [InlineData(0f, 0f, "Child")]
    [InlineData(-90f, 0f, "Back")]
    [InlineData(100f, 0f, "Front")]
    [InlineData(300f, 0f, null)]
    public void TheTopmostGraphicIsTheLastDrawn(float x, float y, string? expected)
    {
        var back = Ui.Box("Back", null, 0, 0, 200, 200);
        Ui.Box("Child", back, 0, 0, 50, 50);
        Ui.Box("Front", null, 150, 0, 200, 200);

        var hit = Events.Raycast(new Vector2(x, y));
        Assert.Equal(expected, hit.Node?.Name);
        Assert.Equal(new Vector2(x, y), new Vector2(hit.WorldPosition.X, hit.WorldPosition.Y));
    }

    public enum Exclusion
    {
        RaycastTargetOff,
        GroupLetsThrough,
        NodeInactive,
        GraphicDisabled,
        ClippedByViewport,
    }

    [Theory]
    [InlineData(Exclusion.RaycastTargetOff)]
    [InlineData(Exclusion.GroupLetsThrough)]
    [InlineData(Exclusion.NodeInactive)]
    [InlineData(Exclusion.GraphicDisabled)]
    [InlineData(Exclusion.ClippedByViewport)]
    public void ExcludedGraphicsLetThePointerThrough(Exclusion exclusion)
    {
        Ui.Box("Back", null, 0, 0, 400, 400);
        var panel = Ui.Box("Panel", null, 0, 0, 100, 100);
        var top = Ui.Box("Top", panel, 0, 0, 50, 50);
        Assert.Equal("Top", Events.Raycast(Vector2.Zero).Node?.Name);

        switch (exclusion)
        {
            case Exclusion.RaycastTargetOff:
                top.GetComponent<Image>()!.RaycastTarget = false;
                panel.GetComponent<Image>()!.RaycastTarget = false;
                break;
            case Exclusion.GroupLetsThrough:
                panel.AddComponent<CanvasGroup>().BlocksRaycasts = false;
                break;
            case Exclusion.NodeInactive:
                panel.SetActive(false);
                break;
            case Exclusion.GraphicDisabled:
                top.GetComponent<Image>()!.Enabled = false;
                panel.GetComponent<Image>()!.Enabled = false;
                break;
            case Exclusion.ClippedByViewport:
                // The panel's content lies outside its clipping viewport.
                top.AnchoredPosition = new Vector2(0, 150);
                panel.AddComponent<RectMask>();
                panel.GetComponent<Image>()!.RaycastTarget = false;
                Assert.Equal("Back", Events.Raycast(new Vector2(0, 150)).Node?.Name);
                top.AnchoredPosition = Vector2.Zero;
                Assert.Equal("Top", Events.Raycast(Vector2.Zero).Node?.Name);
                return;
        }

        Assert.Equal("Back", Events.Raycast(Vector2.Zero).Node?.Name);
    }

    [Fact]
    public void AFullyTransparentGroupStillCatchesThePointer()
    {
        // A pad that is hidden by its alpha while idle must still take the touch that shows it.
        Ui.Box("Back", null, 0, 0, 400, 400);
        var pad = Ui.Box("Pad", null, 0, 0, 100, 100);
        pad.AddComponent<CanvasGroup>().Alpha = 0f;
        Assert.Equal("Pad", Events.Raycast(Vector2.Zero).Node?.Name);
    }

    [Fact]
    public void SurvivorsAreOnTopUnlessACanvasOrdersThemBelow()
    {
        var survivor = Ui.Box("Loading", null, 0, 0, 100, 100);
        m_host.Scenes.DontDestroyOnLoad(survivor);
        Ui.Box("Game", null, 0, 0, 100, 100);
        Assert.Equal("Loading", Events.Raycast(Vector2.Zero).Node?.Name);

        survivor.AddComponent<Canvas>().SortingOrder = -1;
        Assert.Equal("Game", Events.Raycast(Vector2.Zero).Node?.Name);
    }

    [Fact]
    public void ADestroyedNodeIsNoLongerHit()
    {
        Ui.Box("Back", null, 0, 0, 400, 400);
        var lockScreen = Ui.Box("Lock", null, 0, 0, 400, 400);
        lockScreen.Destroy();
        m_host.RunFrames(1);
        Assert.Equal("Back", Events.Raycast(Vector2.Zero).Node?.Name);
    }
}
