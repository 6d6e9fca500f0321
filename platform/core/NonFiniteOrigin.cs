using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Platform.Core;

/// <summary>
/// In development mode, names the code that handed a non-finite value to a transform, a body or a camera: the first
/// frame of the call stack outside the object that refused it and the engine's checks, as "Type.Member". Only the first
/// refusal of each object is traced (a stuck value is refused every frame).
/// </summary>
internal static class NonFiniteOrigin
{
    private static readonly ConditionalWeakTable<object, object> Traced = new();

    /// <summary>" (from Type.Member)" for the first refusal of <paramref name="refusedBy"/> in development mode; otherwise empty.</summary>
    public static string Describe(object refusedBy)
    {
        if (!Application.DevelopmentMode) return "";
        lock (Traced)
        {
            if (Traced.TryGetValue(refusedBy, out _)) return "";
            Traced.Add(refusedBy, refusedBy);
        }
        return Producer(refusedBy.GetType()) is { } producer ? $" (from {producer})" : "";
    }

    private static string? Producer(Type refusing)
    {
        foreach (var frame in new StackTrace(2, false).GetFrames())
        {
            var method = frame.GetMethod();
            var type = Outermost(method?.DeclaringType);
            if (method is null || type is null || type.IsAssignableFrom(refusing) || IsCheck(type)) continue;
            return $"{type.Name}.{MemberName(method)}";
        }
        return null;
    }

    /// <summary>The engine's own checking and logging, which stand between the refusal and its producer.</summary>
    private static bool IsCheck(Type type) =>
        type == typeof(NonFiniteOrigin) || type == typeof(EngineLog)
        || (type.Assembly == typeof(NonFiniteOrigin).Assembly && type.IsAbstract && type.IsSealed); // the static helpers that check and reject

    /// <summary>The type that wrote the code: a lambda's or an iterator's generated class stands for the type it is nested in.</summary>
    private static Type? Outermost(Type? type)
    {
        while (type is not null && type.IsNested && type.IsDefined(typeof(CompilerGeneratedAttribute), false)) type = type.DeclaringType;
        return type;
    }

    private static string MemberName(MethodBase method)
    {
        // a lambda ("<Follow>b__3_0") and an iterator's or async method's step (MoveNext of "<SpeedRamp>d__5") are
        // named after the member they are written in
        var name = method.Name;
        if (!name.StartsWith('<') && method.DeclaringType is { Name: var generated } && generated.StartsWith('<')) name = generated;
        if (name.StartsWith('<') && name.IndexOf('>') is > 1 and var end) name = name[1..end];
        if (name.StartsWith("set_", StringComparison.Ordinal) || name.StartsWith("get_", StringComparison.Ordinal)) name = name[4..];
        return name;
    }
}
