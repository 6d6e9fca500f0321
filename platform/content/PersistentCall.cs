using System.Reflection;
using Platform.Core;

namespace Platform.Content;

/// <summary>
/// A call bound in content: a method of a target (a component or a scene object) with constant arguments. A call
/// on an event list with a value (<see cref="EventList{T}"/>) whose method takes one parameter and that has no
/// constant arguments receives the invoked value.
/// </summary>
public sealed class PersistentCall
{
    private readonly object?[] _arguments;

    public PersistentCall(object target, MethodInfo method, params object?[] arguments)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(method);
        if (method.IsStatic || !method.DeclaringType!.IsInstanceOfType(target))
            throw new ArgumentException($"'{method.Name}' is not an instance method of {target.GetType().Name}");
        int parameters = method.GetParameters().Length;
        if (arguments.Length != parameters && !(arguments.Length == 0 && parameters == 1))
            throw new ArgumentException($"{method.Name} takes {parameters} argument(s), not {arguments.Length}");
        Target = target;
        Method = method;
        _arguments = arguments;
        TakesValue = arguments.Length == 0 && parameters == 1;
    }

    public object Target { get; }
    public MethodInfo Method { get; }
    public IReadOnlyList<object?> Arguments => _arguments;
    internal bool TakesValue { get; }

    internal void Invoke(object? value, bool hasValue)
    {
        if (Target is Component { IsDestroyed: true } || Target is SceneObject { IsDestroyed: true }) return;
        var args = TakesValue ? (hasValue ? new[] { value } : new object?[] { DefaultOf(Method.GetParameters()[0].ParameterType) }) : _arguments;
        try { Method.Invoke(Target, args); }
        catch (TargetInvocationException e) { EngineLog.Exception(e.InnerException ?? e, $"event call {Describe()}"); }
        catch (ArgumentException e) { EngineLog.Exception(e, $"event call {Describe()}"); }
    }

    internal PersistentCall Retarget(object target) => ReferenceEquals(target, Target) ? this : new PersistentCall(target, Method, _arguments);

    private static object? DefaultOf(Type t) => t.IsValueType ? Activator.CreateInstance(t) : null;

    public string Describe() => $"{Target}.{Method.Name}";

    public override string ToString() => Describe();
}
