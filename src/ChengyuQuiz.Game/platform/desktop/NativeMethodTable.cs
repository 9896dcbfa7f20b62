using System.Globalization;
using Tindra.SDKInterface;

namespace ChengyuQuiz.Game;

/// <summary>
/// The methods a desktop native object answers to, by name and parameter types, as the Java side would resolve
/// them: a name it lacks, or arguments that fit none of its overloads, is a native error.
/// </summary>
internal sealed class NativeMethodTable
{
    private readonly string m_owner;
    private readonly Dictionary<string, List<(Type[] Parameters, Func<object?[], object?> Body)>> m_methods = new(StringComparer.Ordinal);

    public NativeMethodTable(string owner) => m_owner = owner;

    public NativeMethodTable Add(string name, Type[] parameters, Func<object?[], object?> body)
    {
        if (!m_methods.TryGetValue(name, out var overloads))
        {
            m_methods[name] = overloads = [];
        }

        overloads.Add((parameters, body));
        return this;
    }

    public NativeMethodTable Add(string name, Func<object?> body) => Add(name, [], _ => body());

    public NativeMethodTable Add(string name, Action body) => Add(name, [], _ =>
    {
        body();
        return null;
    });

    /// <exception cref="NativeCallException">No such method, or none that takes these arguments.</exception>
    public object? Invoke(string name, object?[] args)
    {
        ArgumentNullException.ThrowIfNull(name);
        args ??= [];
        if (!m_methods.TryGetValue(name, out var overloads))
        {
            throw new NativeCallException($"NoSuchMethodError: {m_owner}.{name}");
        }

        foreach (var (parameters, body) in overloads)
        {
            if (Fits(parameters, args))
            {
                return body(args);
            }
        }

        throw new NativeCallException($"NoSuchMethodError: {m_owner}.{name}({string.Join(", ", args.Select(TypeName))})");
    }

    private static bool Fits(Type[] parameters, object?[] args)
    {
        if (parameters.Length != args.Length)
        {
            return false;
        }

        for (var i = 0; i < args.Length; i++)
        {
            var fits = args[i] == null ? !parameters[i].IsValueType : parameters[i].IsInstanceOfType(args[i]);
            if (!fits)
            {
                return false;
            }
        }

        return true;
    }

    private static string TypeName(object? value) => value?.GetType().Name.ToLower(CultureInfo.InvariantCulture) ?? "null";
}
