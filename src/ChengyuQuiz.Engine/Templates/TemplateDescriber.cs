/*
 * Turns a node tree into TemplateNodeDesc objects by walking it depth first. Describe starts the
 * walk, DescribeNode copies the placement and recurses into the children, DescribeComponent
 * gathers the stored fields, and WriteValue turns each field value into a JSON element. The same
 * root is handed down through all of them, because references and error messages name nodes by
 * their path from it.
 */
using System.Collections;
using System.Text.Json;
using ChengyuQuiz.Engine.Nodes;

namespace ChengyuQuiz.Engine.Templates;

/// <summary>Describes a node tree in its stored form, for writing template files.</summary>
public static class TemplateDescriber
{
    public static TemplateNodeDesc Describe(UiNode root)
    {
        ArgumentNullException.ThrowIfNull(root);
        return DescribeNode(root, root);
    }

    private static TemplateNodeDesc DescribeNode(UiNode root, UiNode node)
    {
        var desc = new TemplateNodeDesc
        {
            Name = node.Name,
            Active = node.ActiveSelf,
            AnchorMin = node.AnchorMin,
            AnchorMax = node.AnchorMax,
            Pivot = node.Pivot,
            SizeDelta = node.SizeDelta,
            AnchoredPosition = node.AnchoredPosition,
            Z = node.LocalZ,
            Rotation = node.LocalEulerAngles,
            Scale = node.LocalScale,
        };

        foreach (var component in node.ComponentList)
        {
            if (!component.IsDestroyed)
            {
                desc.Components.Add(DescribeComponent(root, component));
            }
        }

        foreach (var child in node.ChildList)
        {
            if (!child.IsDestroyed)
            {
                desc.Children.Add(DescribeNode(root, child));
            }
        }

        return desc;
    }

    private static ComponentDesc DescribeComponent(UiNode root, Component component)
    {
        var type = component.GetType();
        var nodePath = NodePath.Within(root, component.Node);
        // Files identify a component by its registered name, so a type without one fails the whole
        // description instead of being dropped.
        if (!ComponentRegistry.TryGetName(type, out var typeName))
        {
            throw new TemplateFormatException($"{nodePath}: the component type {type.FullName} is not registered.");
        }

        var desc = new ComponentDesc { Type = typeName, Enabled = component.Enabled };
        foreach (var field in SerializedFields.Of(type))
        {
            var key = SerializedFields.KeyOf(field);
            // Used only in error messages: node "Root/Panel", type "Text" and key "size" give
            // "Root/Panel#Text.size".
            var where = $"{nodePath}#{typeName}.{key}";
            desc.Fields[key] = WriteValue(root, field.GetValue(component), field.FieldType, where);
        }

        return desc;
    }

    private static JsonElement WriteValue(UiNode root, object? value, Type type, string where)
    {
        // A null is stored as an explicit JSON null, so the field's key still appears in the
        // description.
        if (value == null)
        {
            return JsonSerializer.SerializeToElement<object?>(null, TemplateJson.Options);
        }

        // References must be caught before the general case below, which would serialize the
        // referenced object itself instead of its path.
        if (SerializedFields.IsNodeReference(type))
        {
            return JsonSerializer.SerializeToElement(ComponentReference.Of(root, value, where), TemplateJson.Options);
        }

        if (TemplateJson.IsReferenceList(type, out _))
        {
            var paths = new List<string?>();
            var index = 0;
            foreach (var item in (IEnumerable)value)
            {
                // A null item keeps its slot, so a list of a, null, b gives three entries and the
                // index in messages matches the list position.
                paths.Add(item == null ? null : ComponentReference.Of(root, item, $"{where}[{index}]"));
                index++;
            }

            return JsonSerializer.SerializeToElement(paths, TemplateJson.Options);
        }

        try
        {
            // Serializes by the declared field type, the same type PrepareFieldTypes uses to fill
            // the metadata cache.
            return JsonSerializer.SerializeToElement(value, type, TemplateJson.Options);
        }
        catch (Exception exception) when (exception is JsonException or NotSupportedException or InvalidOperationException)
        {
            throw new TemplateFormatException($"{where}: the value cannot be written: {exception.Message}", exception);
        }
    }
}
