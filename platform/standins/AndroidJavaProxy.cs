using System.Reflection;

namespace Platform.Standins;

/// <summary>
/// An object of this program that implements a Java interface of the phone: the plugin calls its methods by name,
/// on the plugin's own thread. A derived class answers with public methods named as in the interface.
/// </summary>
public abstract class AndroidJavaProxy
{
    protected AndroidJavaProxy(string javaInterface) => JavaInterface = javaInterface;

    public string JavaInterface { get; }

    /// <summary>Calls the public method of that name and argument count, as the plugin does.</summary>
    public object? Invoke(string methodName, params object?[] args)
    {
        var method = GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .FirstOrDefault(m => m.Name == methodName && m.GetParameters().Length == args.Length)
            ?? throw new AndroidJavaException($"java.lang.NoSuchMethodError: '{JavaInterface}' proxy has no method '{methodName}' with {args.Length} arguments");
        try { return method.Invoke(this, args); }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }
}
