namespace Platform.Standins;

/// <summary>
/// "android.os.Bundle": a key-value map of the phone, kept in the order the values were put. Analytics parameters
/// travel in one; the intent that opened the application carries its extras in one.
/// </summary>
public sealed class BundleStandin : JavaObjectStandin
{
    public const string JavaClassName = "android.os.Bundle";

    private readonly List<KeyValuePair<string, object?>> _values = new();

    public BundleStandin() : base(JavaClassName) { }

    public BundleStandin(IEnumerable<KeyValuePair<string, string>> values) : this()
    {
        foreach (var (k, v) in values) Put(k, v);
    }

    /// <summary>The values put, in order (a key put again keeps its place and takes the new value).</summary>
    public IReadOnlyList<KeyValuePair<string, object?>> Values => _values;

    private void Put(string key, object? value)
    {
        int i = _values.FindIndex(p => p.Key == key);
        if (i >= 0) _values[i] = new(key, value);
        else _values.Add(new(key, value));
    }

    public override object? Call(string method, object?[] args)
    {
        switch (method)
        {
            case "putBoolean": Put(Key(args, method), JavaArgs.Get<bool>(args, 1, ClassName, method)); return null;
            case "putInt": Put(Key(args, method), JavaArgs.Get<int>(args, 1, ClassName, method)); return null;
            case "putLong": Put(Key(args, method), JavaArgs.Get<long>(args, 1, ClassName, method)); return null;
            case "putFloat": Put(Key(args, method), JavaArgs.Get<float>(args, 1, ClassName, method)); return null;
            case "putDouble": Put(Key(args, method), JavaArgs.Get<double>(args, 1, ClassName, method)); return null;
            case "putString": Put(Key(args, method), JavaArgs.Get<string?>(args, 1, ClassName, method)); return null;
            case "size": return _values.Count;
            case "keySet": return new KeySet(_values.Select(p => p.Key).ToArray());
            case "get":
                var key = Key(args, method);
                return _values.FirstOrDefault(p => p.Key == key).Value;
            default: return base.Call(method, args);
        }
    }

    private string Key(object?[] args, string method) => JavaArgs.Get<string>(args, 0, ClassName, method);

    internal sealed class Class() : JavaClassStandin(JavaClassName)
    {
        public override JavaObjectStandin Create(object?[] args) => new BundleStandin();
    }

    /// <summary>"java.util.Set" of a bundle's keys.</summary>
    private sealed class KeySet(string[] keys) : JavaObjectStandin("java.util.Set")
    {
        public override object? Call(string method, object?[] args) => method switch
        {
            "size" => keys.Length,
            "toArray" => keys.ToArray(),
            _ => base.Call(method, args),
        };
    }
}
