using Platform.Core;
using Sdk.Core.Logging;
using Sdk.Core.Utilities;

namespace Sdk.Core.Firebase;

/// <summary>The one analytics implementation of the process: the first class of the program that implements <see cref="IFirebase"/>.</summary>
public static class FirebaseWrapper
{
    private static IFirebase? _firebase;

    static FirebaseWrapper() => Runtime.WorldReset += () => _firebase = null;

    public static IFirebase Firebase => _firebase ??= Create<IFirebase>("No Firebase implementation found.");

    /// <summary>An instance of the first creatable class implementing <typeparamref name="T"/>.</summary>
    internal static T Create<T>(string missing) where T : class
    {
        var type = ReflectionUtility.GetInheritingTypes(typeof(T)).FirstOrDefault(ReflectionUtility.CanCreate)
                   ?? throw new InvalidOperationException(missing);
        var created = (T)ReflectionUtility.CreateInstance(type)!;
        Log.Info($"Created: {type}");
        return created;
    }
}
