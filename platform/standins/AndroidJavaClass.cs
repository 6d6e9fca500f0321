namespace Platform.Standins;

/// <summary>
/// A Java class of the phone reached through the Android bridge by its fully qualified name: static calls and
/// fields. A class the phone does not have raises the bridge's error when the handle is made.
/// </summary>
public sealed class AndroidJavaClass : AndroidJavaObject
{
    private readonly JavaClassStandin _class;

    public AndroidJavaClass(string className) => _class = AndroidBridge.FindClass(className);

    public string ClassName => _class.ClassName;

    public void CallStatic(string method, params object?[] args) => CallStaticCore(method, args);

    public T CallStatic<T>(string method, params object?[] args) => Convert<T>(CallStaticCore(method, args), method);

    public T GetStatic<T>(string field)
    {
        AndroidBridge.Record(_class.ClassName, field, Array.Empty<object?>());
        return Convert<T>(_class.GetStatic(field), field);
    }

    private object? CallStaticCore(string method, object?[] args)
    {
        AndroidBridge.Record(_class.ClassName, method, args);
        return _class.CallStatic(method, Unwrap(args));
    }
}
