using System.Numerics;

namespace ChengyuQuiz.Desktop.Input;

/// <summary>
/// Receives pointer input in canvas points (origin at the centre, y up). The mouse is pointer 0; touches use
/// their own ids from 1. Points outside the canvas (on the bars) are delivered too, so a drag can leave it.
/// </summary>
public interface IPointerSink
{
    void PointerDown(int pointerId, Vector2 canvasPoint);

    void PointerMove(int pointerId, Vector2 canvasPoint);

    void PointerUp(int pointerId, Vector2 canvasPoint);

    /// <summary>The mouse wheel over <paramref name="canvasPoint"/>: notches, positive y away from the user.</summary>
    void Scroll(Vector2 canvasPoint, Vector2 notches);
}
