namespace ChengyuQuiz.Scenarios;

/// <summary>A target list: the first alternative that exists and is active (and passes the filter).</summary>
/// <param name="Source">The target as written, for reports.</param>
public sealed record TargetSpec(IReadOnlyList<TargetPath> Alternatives, TextFilter? Filter, string Source)
{
    public override string ToString() => Source;
}

/// <summary>A start (type, field, path or text) and the moves from it: ".." to the parent, a name to a child.</summary>
public sealed record TargetPath(TargetStart Start, IReadOnlyList<string> Moves)
{
    public const string Parent = "..";
}

public abstract record TargetStart;

/// <summary>The first active component of the type; with a field, the node that field holds.</summary>
public sealed record TypeStart(string TypeName, string? Field) : TargetStart;

/// <summary>path:"A/B/C" from a scene root.</summary>
public sealed record PathStart(TextValue Path) : TargetStart;

/// <summary>text:"…", the first active node whose text element shows exactly this.</summary>
public sealed record TextStart(TextValue Text) : TargetStart;

/// <summary>showing "…" (Showing true) or not showing "…".</summary>
public sealed record TextFilter(TextValue Text, bool Showing);
