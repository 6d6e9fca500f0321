namespace Platform.Core;

/// <summary>
/// How many attached, not destroyed components of each concrete type exist, so that looking for a type with none
/// (a scene singleton that is absent) answers without walking every object of every scene.
/// </summary>
internal static class LiveTypes
{
    private static readonly object Gate = new();
    private static readonly Dictionary<Type, int> Counts = new();
    private static readonly Dictionary<Type, (int version, Type[] matches)> Matches = new();
    private static int _version;

    public static void Add(Type t)
    {
        lock (Gate)
        {
            if (Counts.TryGetValue(t, out int n)) Counts[t] = n + 1;
            else
            {
                Counts[t] = 1;
                _version++; // a concrete type seen for the first time may match earlier questions
            }
        }
    }

    public static void Remove(Type t)
    {
        lock (Gate)
            if (Counts.TryGetValue(t, out int n) && n > 0) Counts[t] = n - 1;
    }

    /// <summary>Whether a component of a concrete type assignable to <paramref name="type"/> is counted.</summary>
    public static bool Any(Type type)
    {
        lock (Gate)
        {
            if (!Matches.TryGetValue(type, out var m) || m.version != _version)
            {
                m = (_version, Counts.Keys.Where(type.IsAssignableFrom).ToArray());
                Matches[type] = m;
            }
            foreach (var t in m.matches)
                if (Counts[t] > 0) return true;
            return false;
        }
    }
}
