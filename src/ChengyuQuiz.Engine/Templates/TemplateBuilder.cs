/*
 * Turns a template description into a detached node tree in two passes. BuildNode creates nodes
 * and components recursively, parents first, and queues each component with its description; once
 * the tree is complete, AssignFields fills the stored fields through ReadValue. The order matters
 * because a field may refer to a node or component built later. Unknown type names, unknown field
 * names and values that do not fit surface as TemplateFormatException with the path of the place.
 */
using System.Collections;
using System.Reflection;
using System.Text.Json;
using ChengyuQuiz.Engine.Nodes;

namespace ChengyuQuiz.Engine.Templates;

/// <summary>Builds a detached node tree from its stored description.</summary>
public static class TemplateBuilder
{
    public static UiNode Build(TemplateNodeDesc desc)
    {
        ArgumentNullException.ThrowIfNull(desc);
        var pending = new List<(Component Component, ComponentDesc Desc)>();
        var root = BuildNode(desc, null, pending);
        foreach (var (component, componentDesc) in pending)
        {
            AssignFields(root, component, componentDesc);
        }

        return root;
    }

    private static UiNode BuildNode(TemplateNodeDesc desc, UiNode? parent, List<(Component, ComponentDesc)> pending)
    {
        var node = UiNode.CreateDetached(desc.Name);
        // Attached before the components are read, so PathOf reports the full path from the
        // template root in the errors below.
        parent?.AddChildDetached(node);
        node.SetActiveSelfDetached(desc.Active);
        node.AnchorMin = desc.AnchorMin;
        node.AnchorMax = desc.AnchorMax;
        node.Pivot = desc.Pivot;
        node.SizeDelta = desc.SizeDelta;
        node.AnchoredPosition = desc.AnchoredPosition;
        node.LocalZ = desc.Z;
        node.LocalEulerAngles = desc.Rotation;
        node.LocalScale = desc.Scale;

        foreach (var componentDesc in desc.Components ?? [])
        {
            if (!ComponentRegistry.TryResolve(componentDesc.Type, out var type))
            {
                throw new TemplateFormatException($"{PathOf(node)}: unknown component type '{componentDesc.Type}'.");
            }

            Component component;
            try
            {
                // With nonPublic set, a component may keep its parameterless constructor private.
                component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
            }
            catch (Exception exception) when (exception is MissingMethodException or TargetInvocationException)
            {
                // MissingMethodException means there is no parameterless constructor,
                // TargetInvocationException that the constructor itself threw.
                throw new TemplateFormatException($"{PathOf(node)}: the component type '{componentDesc.Type}' cannot be built.", exception);
            }

            component.Enabled = componentDesc.Enabled;
            node.AddComponentDetached(component);
            pending.Add((component, componentDesc));
        }

        foreach (var child in desc.Children ?? [])
        {
            BuildNode(child, node, pending);
        }

        return node;
    }

    private static void AssignFields(UiNode root, Component component, ComponentDesc desc)
    {
        var fields = SerializedFields.Of(component.GetType());
        foreach (var (fieldName, value) in desc.Fields ?? [])
        {
            var where = $"{PathOf(component.Node)}#{desc.Type}.{fieldName}";
            // Keys are compared without leading underscores, so 'spriteRef' finds the field
            // _spriteRef. An unknown key is an error, while a stored field missing from the
            // description keeps the value it got at construction.
            var field = fields.FirstOrDefault(f => SerializedFields.KeyOf(f) == fieldName)
                ?? throw new TemplateFormatException($"{where}: {desc.Type} has no stored field of that name.");
            field.SetValue(component, ReadValue(root, value, field.FieldType, where));
        }
    }

    private static object? ReadValue(UiNode root, JsonElement value, Type type, string where)
    {
        // Null is taken before the type checks, so it can stand for an empty reference, a missing
        // list or an empty slot within a list.
        if (value.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        if (SerializedFields.IsNodeReference(type))
        {
            if (value.ValueKind != JsonValueKind.String)
            {
                throw new TemplateFormatException($"{where}: a reference is written as a path text.");
            }

            return ComponentReference.Resolve(root, value.GetString()!, type, where);
        }

        // References can only be resolved against the tree, which the JSON serializer knows
        // nothing about, so such lists are read item by item here.
        if (TemplateJson.IsReferenceList(type, out var elementType))
        {
            if (value.ValueKind != JsonValueKind.Array)
            {
                throw new TemplateFormatException($"{where}: a list of references is written as an array of path texts.");
            }

            // Each item recurses with its position added to the place text, so a bad third entry
            // of 'buttons' is reported at 'buttons[2]'.
            var items = value.EnumerateArray().Select((item, i) => ReadValue(root, item, elementType, $"{where}[{i}]")).ToList();
            if (type.IsArray)
            {
                var array = Array.CreateInstance(elementType, items.Count);
                for (var i = 0; i < items.Count; i++)
                {
                    array.SetValue(items[i], i);
                }

                return array;
            }

            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in items)
            {
                list.Add(item);
            }

            return list;
        }

        try
        {
            return value.Deserialize(type, TemplateJson.Options);
        }
        catch (Exception exception) when (exception is JsonException or NotSupportedException or InvalidOperationException)
        {
            // Rewrapped to add the place and the expected type; the caught exception stays
            // available as the inner one.
            throw new TemplateFormatException($"{where}: the value does not fit a {type.Name}: {exception.Message}", exception);
        }
    }

    private static string PathOf(UiNode node) => NodePath.Within(node.Root, node);
}
