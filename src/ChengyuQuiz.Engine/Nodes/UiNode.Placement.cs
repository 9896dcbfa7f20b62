namespace ChengyuQuiz.Engine.Nodes;

/// <summary>Placement: a UI rectangle laid out in its parent's rectangle, plus rotation and scale.</summary>
/// <remarks>
/// The anchored position is the stored truth for x and y, so a child keeps its place relative to its anchors when
/// the parent is resized. Root nodes are laid out in the design canvas (720 x 1280, origin at the centre, y up).
/// Derived values (rect size, local position, matrices) are cached and recomputed lazily; a change marks the node's
/// subtree dirty (a dirty node's descendants are always dirty, so marking stops at the first dirty node).
/// </remarks>
public sealed partial class UiNode
{
    public static readonly Vector2 CanvasSize = new(EngineInfo.DesignWidth, EngineInfo.DesignHeight);

    private static readonly Vector2 s_canvasPivot = new(0.5f, 0.5f);

    private Vector2 m_anchorMin;
    private Vector2 m_anchorMax;
    private Vector2 m_pivot;
    private Vector2 m_sizeDelta;
    private Vector2 m_anchoredPosition;
    private float m_localZ;
    private Quaternion m_localRotation;
    private Vector3 m_localScale;

    private bool m_layoutDirty = true;
    private Vector2 m_rectSize;
    private Vector2 m_anchorReference;
    private Matrix4x4 m_localMatrix;
    private Matrix4x4 m_worldMatrix;
    private Quaternion m_worldRotation;
    private Vector3 m_lossyScale;

    public Vector2 AnchorMin
    {
        get => m_anchorMin;
        set => SetLayoutField(ref m_anchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => m_anchorMax;
        set => SetLayoutField(ref m_anchorMax, value);
    }

    public Vector2 Pivot
    {
        get => m_pivot;
        set => SetLayoutField(ref m_pivot, value);
    }

    /// <summary>Size added to the anchored area of the parent's rectangle.</summary>
    public Vector2 SizeDelta
    {
        get => m_sizeDelta;
        set => SetLayoutField(ref m_sizeDelta, value);
    }

    /// <summary>Position of the pivot relative to the anchors' reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get => m_anchoredPosition;
        set => SetLayoutField(ref m_anchoredPosition, value);
    }

    /// <summary>Size of the rectangle: parent size × (anchorMax − anchorMin) + sizeDelta.</summary>
    public Vector2 RectSize
    {
        get
        {
            UpdateLayout();
            return m_rectSize;
        }
    }

    /// <summary>The rectangle in the node's own space (its pivot at the origin).</summary>
    public UiRect LocalRect
    {
        get
        {
            var size = RectSize;
            return new UiRect(-size.X * m_pivot.X, -size.Y * m_pivot.Y, size.X, size.Y);
        }
    }

    public Vector3 LocalPosition
    {
        get
        {
            UpdateLayout();
            return new Vector3(m_anchorReference + m_anchoredPosition, m_localZ);
        }
        set
        {
            UpdateLayout();
            m_anchoredPosition = new Vector2(value.X, value.Y) - m_anchorReference;
            m_localZ = value.Z;
            MarkLayoutDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => m_localRotation;
        set
        {
            m_localRotation = Quaternion.Normalize(value);
            MarkLayoutDirty();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees (applied z, then x, then y), each in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => EulerAngles.FromQuaternion(m_localRotation);
        set => LocalRotation = EulerAngles.ToQuaternion(value);
    }

    public Vector3 LocalScale
    {
        get => m_localScale;
        set
        {
            m_localScale = value;
            MarkLayoutDirty();
        }
    }

    public Matrix4x4 LocalMatrix
    {
        get
        {
            UpdateLayout();
            return m_localMatrix;
        }
    }

    /// <summary>Local-to-world transform (row vectors: <c>Vector3.Transform(p, WorldMatrix)</c>).</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            UpdateLayout();
            return m_worldMatrix;
        }
    }

    public Vector3 WorldPosition
    {
        get
        {
            UpdateLayout();
            return m_worldMatrix.Translation;
        }
        set
        {
            if (m_parent == null)
            {
                LocalPosition = value;
                return;
            }

            if (Matrix4x4.Invert(m_parent.WorldMatrix, out var toParent))
            {
                LocalPosition = Vector3.Transform(value, toParent);
            }
        }
    }

    public Quaternion WorldRotation
    {
        get
        {
            UpdateLayout();
            return m_worldRotation;
        }
        set => LocalRotation = m_parent == null
            ? value
            : Quaternion.Concatenate(value, Quaternion.Inverse(m_parent.WorldRotation));
    }

    public Vector3 WorldEulerAngles
    {
        get => EulerAngles.FromQuaternion(WorldRotation);
        set => WorldRotation = EulerAngles.ToQuaternion(value);
    }

    /// <summary>World scale as the product of the local scales up the tree (exact without rotation skew).</summary>
    public Vector3 LossyScale
    {
        get
        {
            UpdateLayout();
            return m_lossyScale;
        }
        set
        {
            var parentScale = m_parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(
                SafeDivide(value.X, parentScale.X, m_localScale.X),
                SafeDivide(value.Y, parentScale.Y, m_localScale.Y),
                SafeDivide(value.Z, parentScale.Z, m_localScale.Z));
        }
    }

    /// <summary>Writes the four corners of the rectangle in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4)
        {
            throw new ArgumentException("Four corners are needed.", nameof(corners));
        }

        var rect = LocalRect;
        var world = WorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(rect.X, rect.Y, 0), world);
        corners[1] = Vector3.Transform(new Vector3(rect.X, rect.YMax, 0), world);
        corners[2] = Vector3.Transform(new Vector3(rect.XMax, rect.YMax, 0), world);
        corners[3] = Vector3.Transform(new Vector3(rect.XMax, rect.Y, 0), world);
    }

    /// <summary>
    /// Projects a point of the world's xy plane along z onto the node's plane and gives it in the node's space.
    /// False when the node is seen edge-on (or its matrix cannot be inverted).
    /// </summary>
    public bool TryWorldToLocalPoint(Vector2 worldPoint, out Vector2 localPoint)
    {
        localPoint = default;
        if (!Matrix4x4.Invert(WorldMatrix, out var toLocal))
        {
            return false;
        }

        var origin = Vector3.Transform(new Vector3(worldPoint, 0), toLocal);
        var direction = Vector3.TransformNormal(Vector3.UnitZ, toLocal);
        if (MathF.Abs(direction.Z) < 1e-6f)
        {
            return false;
        }

        var t = -origin.Z / direction.Z;
        localPoint = new Vector2(origin.X + (t * direction.X), origin.Y + (t * direction.Y));
        return true;
    }

    /// <summary>Whether a world point (seen from the front, orthographically) falls inside the node's rectangle.</summary>
    public bool ContainsWorldPoint(Vector2 worldPoint) =>
        TryWorldToLocalPoint(worldPoint, out var local) && LocalRect.Contains(local);

    /// <summary>Local position zero, no rotation, scale one.</summary>
    public void ResetPlacement()
    {
        LocalPosition = Vector3.Zero;
        m_localRotation = Quaternion.Identity;
        m_localScale = Vector3.One;
        MarkLayoutDirty();
    }

    internal void CopyPlacementFrom(UiNode source)
    {
        m_anchorMin = source.m_anchorMin;
        m_anchorMax = source.m_anchorMax;
        m_pivot = source.m_pivot;
        m_sizeDelta = source.m_sizeDelta;
        m_anchoredPosition = source.m_anchoredPosition;
        m_localZ = source.m_localZ;
        m_localRotation = source.m_localRotation;
        m_localScale = source.m_localScale;
        MarkLayoutDirty();
    }

    internal float LocalZ
    {
        get => m_localZ;
        set
        {
            m_localZ = value;
            MarkLayoutDirty();
        }
    }

    private void InitPlacement()
    {
        m_anchorMin = new Vector2(0.5f, 0.5f);
        m_anchorMax = new Vector2(0.5f, 0.5f);
        m_pivot = new Vector2(0.5f, 0.5f);
        m_sizeDelta = new Vector2(100, 100);
        m_localRotation = Quaternion.Identity;
        m_localScale = Vector3.One;
    }

    private void SetLayoutField(ref Vector2 field, Vector2 value)
    {
        if (field == value)
        {
            return;
        }

        field = value;
        MarkLayoutDirty();
    }

    private void MarkLayoutDirty()
    {
        if (m_layoutDirty)
        {
            return;
        }

        m_layoutDirty = true;
        for (var i = 0; i < m_children.Count; i++)
        {
            m_children[i].MarkLayoutDirty();
        }
    }

    private void UpdateLayout()
    {
        if (!m_layoutDirty)
        {
            return;
        }

        Vector2 parentSize;
        Vector2 parentPivot;
        if (m_parent != null)
        {
            m_parent.UpdateLayout();
            parentSize = m_parent.m_rectSize;
            parentPivot = m_parent.m_pivot;
        }
        else
        {
            parentSize = CanvasSize;
            parentPivot = s_canvasPivot;
        }

        m_rectSize = (parentSize * (m_anchorMax - m_anchorMin)) + m_sizeDelta;
        var anchorPoint = Vector2.Lerp(m_anchorMin, m_anchorMax, m_pivot);
        m_anchorReference = parentSize * (anchorPoint - parentPivot);

        var position = new Vector3(m_anchorReference + m_anchoredPosition, m_localZ);
        m_localMatrix = Matrix4x4.CreateScale(m_localScale)
            * Matrix4x4.CreateFromQuaternion(m_localRotation)
            * Matrix4x4.CreateTranslation(position);
        if (m_parent != null)
        {
            m_worldMatrix = m_localMatrix * m_parent.m_worldMatrix;
            m_worldRotation = Quaternion.Concatenate(m_localRotation, m_parent.m_worldRotation);
            m_lossyScale = m_localScale * m_parent.m_lossyScale;
        }
        else
        {
            m_worldMatrix = m_localMatrix;
            m_worldRotation = m_localRotation;
            m_lossyScale = m_localScale;
        }

        m_layoutDirty = false;
    }

    private static float SafeDivide(float value, float divisor, float fallback) =>
        MathF.Abs(divisor) < 1e-12f ? fallback : value / divisor;
}
