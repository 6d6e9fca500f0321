namespace Platform.Standins;

/// <summary>
/// The desktop side of one Java class of the phone, found by its fully qualified name: answers static calls and
/// fields and creates instances. Anything it does not answer is the bridge's error, as on the phone.
/// </summary>
public abstract class JavaClassStandin
{
    protected JavaClassStandin(string className) => ClassName = className;

    public string ClassName { get; }

    public virtual object? CallStatic(string method, object?[] args) => throw JavaObjectStandin.NoMethod(ClassName, method);

    public virtual object? GetStatic(string field) => throw JavaObjectStandin.NoField(ClassName, field);

    public virtual JavaObjectStandin Create(object?[] args) =>
        throw new AndroidJavaException($"java.lang.NoSuchMethodError: no public constructor of class '{ClassName}'");

}
