using ChengyuQuiz.Engine.Nodes;

namespace ChengyuQuiz.Game;

/// <summary>Music and sound effects; lives on a node under the root component and survives scene switches.</summary>
public class AudioMgr : Component
{
}
