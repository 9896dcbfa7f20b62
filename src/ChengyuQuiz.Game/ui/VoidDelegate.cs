using ChengyuQuiz.Engine.Input;
using ChengyuQuiz.Engine.Nodes;

namespace ChengyuQuiz.Game;

/// <summary>A pointer listener's slot: the listener's node and the event.</summary>
public delegate void VoidDelegate(UiNode go, PointerEvent eventData);

/// <summary>A click slot that also receives the listener's payload.</summary>
public delegate void VoidExDelegate(UiNode go, PointerEvent eventData, object? data);
