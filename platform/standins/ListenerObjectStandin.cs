namespace Platform.Standins;

/// <summary>A plugin object that answers through the listener it was given with setHostProxyListener.</summary>
public abstract class ListenerObjectStandin(string className) : JavaObjectStandin(className)
{
    protected AndroidJavaProxy? Listener { get; private set; }

    public sealed override object? Call(string method, object?[] args)
    {
        if (method != "setHostProxyListener") return CallPlugin(method, args);
        Listener = JavaArgs.Get<AndroidJavaProxy?>(args, 0, ClassName, method);
        return null;
    }

    /// <summary>Every other call of the plugin object.</summary>
    protected virtual object? CallPlugin(string method, object?[] args) => base.Call(method, args);
}
