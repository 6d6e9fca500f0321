namespace Platform.Standins;

/// <summary>
/// A Java object of the phone reached through the Android bridge: instance calls and fields by name. On the desktop
/// its stand-in answers; every call is recorded in <see cref="AndroidBridge.Calls"/>.
/// </summary>
public class AndroidJavaObject : IDisposable
{
    private readonly JavaObjectStandin? _instance;

    /// <summary>A new object of the class, made with its constructor.</summary>
    public AndroidJavaObject(string className, params object?[] args)
    {
        var cls = AndroidBridge.FindClass(className);
        AndroidBridge.Record(className, "<init>", args);
        _instance = cls.Create(Unwrap(args));
    }

    internal AndroidJavaObject(JavaObjectStandin instance) => _instance = instance;

    // a class handle has no instance of its own
    private protected AndroidJavaObject() { }

    public JavaObjectStandin Standin => _instance ?? throw new AndroidJavaException("java.lang.NullPointerException: a class handle has no instance");

    public void Call(string method, params object?[] args) => CallCore(method, args);

    public T Call<T>(string method, params object?[] args) => Convert<T>(CallCore(method, args), method);

    public T Get<T>(string field)
    {
        AndroidBridge.Record(Standin.ClassName, field, Array.Empty<object?>());
        return Convert<T>(Standin.Get(field), field);
    }

    private object? CallCore(string method, object?[] args)
    {
        AndroidBridge.Record(Standin.ClassName, method, args);
        return Standin.Call(method, Unwrap(args));
    }

    /// <summary>Bridge objects passed as arguments reach the stand-ins as their Java sides.</summary>
    private protected static object?[] Unwrap(object?[] args)
    {
        var copy = (object?[])args.Clone();
        for (int i = 0; i < copy.Length; i++)
            if (copy[i] is AndroidJavaObject o and not AndroidJavaClass) copy[i] = o.Standin;
        return copy;
    }

    private protected static T Convert<T>(object? value, string member)
    {
        if (value is JavaObjectStandin s && typeof(T).IsAssignableFrom(typeof(AndroidJavaObject))) return (T)(object)new AndroidJavaObject(s);
        if (value is T t) return t;
        if (value is null && default(T) is null) return default!;
        throw new AndroidJavaException($"java.lang.ClassCastException: '{member}' answered {value?.GetType().Name ?? "null"}, not {typeof(T).Name}");
    }

    public virtual void Dispose() => GC.SuppressFinalize(this);
}
