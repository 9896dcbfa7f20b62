using ChengyuQuiz.Engine.Nodes;
using ChengyuQuiz.Engine.UI;
using Time = ChengyuQuiz.Engine.Timing.Time;

namespace ChengyuQuiz.Game;

/// <summary>
/// A text mesh effect: colours a text from <see cref="leftColor"/> at its left to <see cref="rightColor"/> at its
/// right. The colour edge sweeps from right to left in 2 s, then the pair of colours moves one step along the cycle.
/// </summary>
public sealed class FontGradient : Component, IMeshEffect
{
    public static readonly Color32 kGreen = new(0, 255, 0, 255);
    public static readonly Color32 kMagenta = new(255, 0, 255, 255);
    public static readonly Color32 kYellow = new(255, 235, 4, 255);

    public Color32 leftColor = kGreen;
    public Color32 rightColor = kMagenta;

    /// <summary>Not used by the drawing.</summary>
    public Color32 middleColor = kYellow;

    public Color32 leftColorT = kGreen;
    public Color32 rightColorT = kMagenta;
    public Color32 middleColorT = kYellow;

    /// <summary>The offset of the gradient, from 1 (all <see cref="rightColor"/>) down to -1 (all <see cref="leftColor"/>).</summary>
    public float rate = 1f;

    /// <summary>The step of the colour cycle, 0 to 3.</summary>
    public int loop;

    private Text? m_text;

    public void ModifyMesh(TextMesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (!IsActiveAndEnabled || mesh.CurrentVertCount == 0)
        {
            return;
        }

        // The triangle stream holds the same vertices as the list, so its extent is the list's.
        var vertices = mesh.Vertices;
        var min = float.MaxValue;
        var max = float.MinValue;
        foreach (var vertex in vertices)
        {
            min = MathF.Min(min, vertex.Position.X);
            max = MathF.Max(max, vertex.Position.X);
        }

        var width = max - min;
        var current = default(UiVertex);
        for (var i = 0; i < mesh.CurrentVertCount; i++)
        {
            mesh.PopulateUIVertex(ref current, i);
            // A text without width has no left or right: it takes the colour the offset alone gives.
            var t = width > 0f ? (current.Position.X - min + (width * rate)) / width : rate;
            current.Color = Color32.Lerp(leftColor, rightColor, t);
            mesh.SetUIVertex(current, i);
        }
    }

    protected override void OnCreate() => m_text = GetComponent<Text>();

    protected override void Tick()
    {
        rate -= Time.DeltaTime;
        if (rate < -1f)
        {
            StepCycle();
            rate = 1f;
        }

        m_text?.SetVerticesDirty();
    }

    private void StepCycle()
    {
        switch (loop)
        {
            case 0:
                leftColor = middleColorT;
                rightColor = leftColorT;
                loop = 1;
                break;
            case 1:
                leftColor = rightColorT;
                rightColor = middleColorT;
                loop = 2;
                break;
            case 2:
                leftColor = middleColorT;
                rightColor = rightColorT;
                loop = 3;
                break;
            case 3:
                leftColor = leftColorT;
                rightColor = middleColorT;
                loop = 0;
                break;
        }
    }
}
