using System.Text.Json;

namespace ChengyuQuiz.Engine.Templates;

/// <summary>
/// The stored form of a template node, as written in template files. Placement is given the way the layout stores
/// it: anchors, pivot, size delta and anchored position (x, y) plus z, rotation as Euler degrees, scale.
/// </summary>
public sealed class TemplateNodeDesc
{
    public string Name { get; set; } = "Node";

    public bool Active { get; set; } = true;

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 SizeDelta { get; set; } = new(100, 100);

    public Vector2 AnchoredPosition { get; set; }

    public float Z { get; set; }

    /// <summary>Euler angles in degrees.</summary>
    public Vector3 Rotation { get; set; }

    public Vector3 Scale { get; set; } = Vector3.One;

    public List<ComponentDesc> Components { get; set; } = [];

    public List<TemplateNodeDesc> Children { get; set; } = [];
}

/// <summary>
/// A component in a template file: its registered type name and its stored fields by field name. A reference to a
/// node is its path from the template root ("Root/Panel/Button"); a reference to a component adds "#" and the
/// component's registered type name ("Root/Panel/Button#Text"), with "[k]" for the k-th of that type.
/// </summary>
public sealed class ComponentDesc
{
    public string Type { get; set; } = string.Empty;

    public bool Enabled { get; set; } = true;

    public Dictionary<string, JsonElement> Fields { get; set; } = [];
}
