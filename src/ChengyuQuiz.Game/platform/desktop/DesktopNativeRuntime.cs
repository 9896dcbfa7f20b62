using Tindra.SDKInterface;

namespace ChengyuQuiz.Game;

/// <summary>
/// The desktop's native layer: our SDK manager under the class name the bridge looks up, and the few standard
/// classes the bridge builds its arguments with (strings, string arrays, hash maps). The advert SDK's application
/// object is absent on the desktop, so its accessor answers null.
/// </summary>
public sealed class DesktopNativeRuntime : INativeRuntime
{
    public const string kStringClass = "java.lang.String";
    public const string kArrayClass = "java.lang.reflect.Array";
    public const string kHashMapClass = "java.util.HashMap";

    private readonly Dictionary<string, DesktopNativeClass> m_classes = new(StringComparer.Ordinal);

    public DesktopNativeRuntime()
        : this(new DesktopSdkManager())
    {
    }

    public DesktopNativeRuntime(DesktopSdkManager sdkManager)
    {
        SdkManager = sdkManager ?? throw new ArgumentNullException(nameof(sdkManager));
        Register(NativeSdkInterface.kSdkManagerClass, table => table.Add(NativeSdkInterface.kSdkManagerAccessor, () => SdkManager));
        Register(NativeSdkInterface.kAdUnionApplicationClass, table => table.Add(NativeSdkInterface.kAdUnionApplicationAccessor, static () => null));
        Register(kStringClass, static _ => { }, static args => new NativeString((string)args[0]!), typeof(string));
        Register(kArrayClass, table => table
            .Add("newInstance", [typeof(INativeClass), typeof(int)], static args => NewArray((INativeClass)args[0]!, (int)args[1]!))
            .Add("set", [typeof(NativeStringArray), typeof(int), typeof(NativeString)], static args =>
            {
                ((NativeStringArray)args[0]!).Set((int)args[1]!, (NativeString)args[2]!);
                return null;
            }));
        Register(kHashMapClass, static _ => { }, static args => new NativeStringMap((int)args[0]!), typeof(int));
    }

    /// <summary>What "instance" of the SDK manager class answers.</summary>
    public DesktopSdkManager SdkManager { get; }

    public INativeClass FindClass(string className) =>
        m_classes.TryGetValue(className, out var found) ? found : throw new NativeCallException("ClassNotFoundException: " + className);

    public INativeObject NewObject(string className, params object?[] args)
    {
        var found = (DesktopNativeClass)FindClass(className);
        return found.Construct(args ?? []);
    }

    private static NativeStringArray NewArray(INativeClass elementClass, int length)
    {
        if (elementClass.Name != kStringClass)
        {
            throw new NativeCallException($"IllegalArgumentException: only {kStringClass} arrays here, not {elementClass.Name}");
        }

        return length >= 0 ? new NativeStringArray(length) : throw new NativeCallException("NegativeArraySizeException: " + length);
    }

    private void Register(string name, Action<NativeMethodTable> statics, Func<object?[], INativeObject>? constructor = null, params Type[] constructorParameters)
    {
        var table = new NativeMethodTable(name);
        statics(table);
        m_classes[name] = new DesktopNativeClass(name, table, constructor, constructorParameters);
    }

    private sealed class DesktopNativeClass(string name, NativeMethodTable statics, Func<object?[], INativeObject>? constructor, Type[] constructorParameters) : INativeClass
    {
        private readonly NativeMethodTable m_constructors = constructor == null
            ? new NativeMethodTable(name)
            : new NativeMethodTable(name).Add("<init>", constructorParameters, constructor);

        public string Name => name;

        public object? CallStatic(string method, params object?[] args) => statics.Invoke(method, args ?? []);

        public INativeObject Construct(object?[] args) => (INativeObject)m_constructors.Invoke("<init>", args)!;
    }
}

/// <summary>A native string made from a .NET string.</summary>
public sealed class NativeString(string value) : INativeObject
{
    public string Value { get; } = value;

    public object? CallMethod(string method, params object?[] args) => method == "toString" && args.Length == 0
        ? Value
        : throw new NativeCallException("NoSuchMethodError: java.lang.String." + method);

    public override string ToString() => Value;
}

/// <summary>A native array of strings; a slot never set holds null.</summary>
public sealed class NativeStringArray(int length) : INativeObject
{
    private readonly string?[] m_items = new string?[length];

    public IReadOnlyList<string?> Items => m_items;

    public void Set(int index, NativeString value)
    {
        if ((uint)index >= (uint)m_items.Length)
        {
            throw new NativeCallException($"ArrayIndexOutOfBoundsException: {index} of {m_items.Length}");
        }

        m_items[index] = value.Value;
    }

    public object? CallMethod(string method, params object?[] args) => throw new NativeCallException("NoSuchMethodError: String[]." + method);
}

/// <summary>A native hash map of strings that keeps the order its entries were put in.</summary>
public sealed class NativeStringMap : INativeObject
{
    private readonly NativeMethodTable m_methods = new(DesktopNativeRuntime.kHashMapClass);
    private readonly List<KeyValuePair<string, string>> m_entries;

    public NativeStringMap(int initialCapacity)
    {
        m_entries = new(Math.Max(0, initialCapacity));
        m_methods.Add("put", [typeof(string), typeof(string)], a => Put((string)a[0]!, (string)a[1]!));
    }

    public IReadOnlyList<KeyValuePair<string, string>> Entries => m_entries;

    public object? CallMethod(string method, params object?[] args) => m_methods.Invoke(method, args ?? []);

    private string? Put(string key, string value)
    {
        var at = m_entries.FindIndex(e => e.Key == key);
        if (at < 0)
        {
            m_entries.Add(new(key, value));
            return null;
        }

        var previous = m_entries[at].Value;
        m_entries[at] = new(key, value);
        return previous;
    }
}
