using ChengyuQuiz.Engine.Nodes;

namespace ChengyuQuiz.Engine.Input;

/// <summary>A world box of a ray-cast target and its place in the draw list.</summary>
internal readonly record struct HitBox(float MinX, float MinY, float MaxX, float MaxY, int Item)
{
    public bool Contains(Vector2 point) => point.X >= MinX && point.X <= MaxX && point.Y >= MinY && point.Y <= MaxY;
}

/// <summary>
/// The ray-cast targets' boxes, front first, filed by the cells of a coarse grid over the canvas, so a point is
/// tested against the few boxes of its cell instead of every box. Boxes and points beyond the canvas go to the
/// border cells. Refilled without allocating once its arrays have grown.
/// </summary>
internal sealed class HitBoxGrid
{
    private const int Columns = 8;
    private const int Rows = 16;
    private const float CellWidth = EngineInfo.DesignWidth / (float)Columns;
    private const float CellHeight = EngineInfo.DesignHeight / (float)Rows;
    private const float Left = -EngineInfo.DesignWidth / 2f;
    private const float Bottom = -EngineInfo.DesignHeight / 2f;

    private readonly int[] _cellStart = new int[(Columns * Rows) + 1];
    private readonly int[] _cellFill = new int[Columns * Rows];
    private HitBox[] _boxes = new HitBox[256];
    private int _count;
    private int[] _entries = new int[512];

    public int Count => _count;

    public void Clear() => _count = 0;

    /// <summary>Adds a box behind the ones added before; call <see cref="Seal"/> when all are in.</summary>
    public void Add(in HitBox box)
    {
        if (_count == _boxes.Length)
        {
            Array.Resize(ref _boxes, _boxes.Length * 2);
        }

        _boxes[_count++] = box;
    }

    /// <summary>Files the boxes by cell, keeping their order.</summary>
    public void Seal()
    {
        Array.Clear(_cellStart);
        for (var i = 0; i < _count; i++)
        {
            CellRange(_boxes[i], out var c0, out var c1, out var r0, out var r1);
            for (var r = r0; r <= r1; r++)
            {
                for (var c = c0; c <= c1; c++)
                {
                    _cellStart[(r * Columns) + c + 1]++;
                }
            }
        }

        for (var cell = 0; cell < Columns * Rows; cell++)
        {
            _cellStart[cell + 1] += _cellStart[cell];
        }

        var total = _cellStart[Columns * Rows];
        if (_entries.Length < total)
        {
            _entries = new int[Math.Max(total, _entries.Length * 2)];
        }

        Array.Copy(_cellStart, _cellFill, Columns * Rows);
        for (var i = 0; i < _count; i++)
        {
            CellRange(_boxes[i], out var c0, out var c1, out var r0, out var r1);
            for (var r = r0; r <= r1; r++)
            {
                for (var c = c0; c <= c1; c++)
                {
                    _entries[_cellFill[(r * Columns) + c]++] = i;
                }
            }
        }
    }

    /// <summary>The boxes of the point's cell that hold it, front first: call with index 0, then with the index it returns, until it returns false.</summary>
    public bool Next(Vector2 point, ref int cursor, out HitBox box)
    {
        var cell = (Row(point.Y) * Columns) + Column(point.X);
        var start = _cellStart[cell];
        var end = _cellStart[cell + 1];
        for (var k = start + cursor; k < end; k++)
        {
            ref readonly var candidate = ref _boxes[_entries[k]];
            if (candidate.Contains(point))
            {
                cursor = k - start + 1;
                box = candidate;
                return true;
            }
        }

        cursor = end - start;
        box = default;
        return false;
    }

    private static void CellRange(in HitBox box, out int c0, out int c1, out int r0, out int r1)
    {
        c0 = Column(box.MinX);
        c1 = Column(box.MaxX);
        r0 = Row(box.MinY);
        r1 = Row(box.MaxY);
    }

    private static int Column(float x) => Math.Clamp((int)MathF.Floor((x - Left) / CellWidth), 0, Columns - 1);

    private static int Row(float y) => Math.Clamp((int)MathF.Floor((y - Bottom) / CellHeight), 0, Rows - 1);
}
