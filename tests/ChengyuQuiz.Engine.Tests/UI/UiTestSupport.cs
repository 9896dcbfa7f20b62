using System.Numerics;
using ChengyuQuiz.Engine.Input;
using ChengyuQuiz.Engine.Nodes;
using ChengyuQuiz.Engine.UI;

namespace ChengyuQuiz.Engine.Tests.UI;

internal static class Ui
{
    /// <summary>A node of the given size centred at (x, y) in its parent, with an image that catches the pointer.</summary>
    public static UiNode Box(string name, UiNode? parent, float x, float y, float width, float height, bool withImage = true)
    {
        var node = new UiNode(name);
        if (parent != null)
        {
            node.SetParent(parent, keepWorldPlacement: false);
        }

        node.SizeDelta = new Vector2(width, height);
        node.AnchoredPosition = new Vector2(x, y);
        if (withImage)
        {
            node.AddComponent<Image>();
        }

        return node;
    }
}

/// <summary>Writes the pointer events it gets as "node:Kind" into a shared journal.</summary>
internal class ClickOnlyHandler : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    [NonSerialized]
    public List<string> Journal = [];

    public void OnPointerEnter(PointerEvent eventData) => Write("Enter");

    public void OnPointerExit(PointerEvent eventData) => Write("Exit");

    public void OnPointerDown(PointerEvent eventData) => Write("Down");

    public void OnPointerUp(PointerEvent eventData) => Write("Up");

    public void OnPointerClick(PointerEvent eventData) => Write("Click");

    protected void Write(string kind) => Journal.Add($"{Node.Name}:{kind}");
}

internal sealed class AllEventsHandler : ClickOnlyHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler
{
    public void OnBeginDrag(PointerEvent eventData) => Write("BeginDrag");

    public void OnDrag(PointerEvent eventData) => Write("Drag");

    public void OnEndDrag(PointerEvent eventData) => Write("EndDrag");

    public void OnDrop(PointerEvent eventData) => Write("Drop");

    public void OnScroll(PointerEvent eventData) => Write("Scroll");
}
