namespace ChengyuQuiz.Engine.Nodes;

/// <summary>
/// Marks a private field of a component as part of its stored state: copied by templates and clones and written
/// to template files, as public fields are. Public fields marked <see cref="NonSerializedAttribute"/> are left out.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true, AllowMultiple = false)]
public sealed class SerializedAttribute : Attribute
{
}
