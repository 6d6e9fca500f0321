namespace Platform.Standins;

/// <summary>
/// The desktop side of one Java object of the phone: answers instance calls and fields by name. Anything it does not
/// answer is the bridge's error, as on the phone.
/// </summary>
public abstract class JavaObjectStandin
{
    protected JavaObjectStandin(string className) => ClassName = className;

    public string ClassName { get; }

    public virtual object? Call(string method, object?[] args) => throw NoMethod(ClassName, method);

    public virtual object? Get(string field) => throw NoField(ClassName, field);

    internal static AndroidJavaException NoMethod(string className, string method) =>
        new($"java.lang.NoSuchMethodError: no method '{method}' in class '{className}'");

    internal static AndroidJavaException NoField(string className, string field) =>
        new($"java.lang.NoSuchFieldError: no field '{field}' in class '{className}'");
}
