/*
 * Turns a target into a node by trying its alternatives in order: Start finds the first node of a
 * path, then the moves walk to a parent or a child. Nothing is cached, so each call reflects the
 * tree as it is at that moment. A path that leads nowhere gives null and the next alternative gets
 * its turn, but a wrong field name or an unusable field value throws and ends the search.
 */
using ChengyuQuiz.Engine.Nodes;
using UiText = ChengyuQuiz.Engine.UI.Text;

namespace ChengyuQuiz.Scenarios.Running;

/// <summary>Finds the node a target names in the live tree.</summary>
public sealed class TargetResolver(IScenarioGame game, ValueResolver values)
{
    /// <summary>
    /// The first alternative that exists, is active and passes the filter; when none is active, the first that
    /// exists and passes (so an inactive target can still be told from a missing one); null when none exists.
    /// </summary>
    public UiNode? Resolve(TargetSpec target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var filterText = target.Filter is { } filter ? values.Text(filter.Text) : null;
        UiNode? inactive = null;
        foreach (var alternative in target.Alternatives)
        {
            var node = Resolve(alternative);
            if (node is null || node.IsDestroyed)
                continue;
            // Showing true keeps nodes that display the text somewhere in their subtree; false
            // keeps those that do not.
            if (filterText is not null && SceneSearch.ShowsInSubtree(node, filterText) != target.Filter!.Showing)
                continue;
            if (node.ActiveInHierarchy)
                return node;
            inactive ??= node;
        }

        return inactive;
    }

    private UiNode? Resolve(TargetPath path)
    {
        var node = Start(path.Start);
        foreach (var move in path.Moves)
        {
            if (node is null)
                return null;
            // Going up from a root gives null, which the next pass or the caller treats as not
            // found.
            node = move == TargetPath.Parent ? node.Parent : node.FindChild(move);
        }

        return node;
    }

    private UiNode? Start(TargetStart start)
    {
        switch (start)
        {
            case TypeStart { Field: null } type:
                return SceneSearch.FindComponent(game.Loop, type.TypeName)?.Node;
            case TypeStart type:
                var component = SceneSearch.FindComponent(game.Loop, type.TypeName);
                if (component is null)
                    return null;
                // A name the class lacks is a mistake in the scenario and is reported, while a
                // field that is merely null, or holds a destroyed component, counts as no node
                // yet.
                if (!SceneSearch.TryReadMember(component, type.Field!, out var value))
                    throw new ScenarioStepException($"{component.GetType().Name} has no field {type.Field}");
                return value switch
                {
                    null => null,
                    UiNode node => node,
                    Component held => held.IsDestroyed ? null : held.Node,
                    _ => throw new ScenarioStepException($"{type.TypeName}.{type.Field} holds a {value.GetType().Name}, not a node or a component"),
                };
            case PathStart path:
                return game.Loop.Scenes.FindNode(values.Text(path.Path));
            case TextStart text:
                var shown = values.Text(text.Text);
                foreach (var node in SceneSearch.Nodes(game.Loop))
                {
                    // Only active nodes with an enabled text qualify, so unlike the other starts
                    // this one never returns an inactive node.
                    if (node.ActiveInHierarchy && node.GetComponent<UiText>() is { Enabled: true } element && element.Value == shown)
                        return node;
                }

                return null;
            default:
                throw new ArgumentOutOfRangeException(nameof(start), start, "unknown target start");
        }
    }
}
