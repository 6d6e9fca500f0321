namespace Platform.Standins;

/// <summary>Typed reads of the arguments of a bridge call; a wrong or missing one is the bridge's error.</summary>
public static class JavaArgs
{
    public static T Get<T>(object?[] args, int index, string className, string method)
    {
        if (index < args.Length && args[index] is T t) return t;
        if (index < args.Length && args[index] is null && default(T) is null) return default!;
        throw new AndroidJavaException($"java.lang.IllegalArgumentException: argument {index} of '{className}.{method}' is not a {typeof(T).Name}");
    }
}
