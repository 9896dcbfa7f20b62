namespace ChengyuQuiz.Engine.Input;

internal enum PointerInputKind
{
    Move,
    Down,
    Up,
    Scroll,
}

/// <summary>A pointer happening queued by the host for the next input phase.</summary>
internal readonly record struct PointerInput(PointerInputKind Kind, Vector2 Position, PointerButton Button, Vector2 Scroll);
