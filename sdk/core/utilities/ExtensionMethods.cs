namespace Sdk.Core.Utilities;

/// <summary>Collection utilities.</summary>
public static class ExtensionMethods
{
    public static T? PickRandom<T>(this IList<T> list, Random? random = null)
    {
        if (list.Count == 0) return default;
        int index = random is null ? Platform.Core.Rng.Range(0, list.Count) : random.Next(list.Count);
        return list[index];
    }

    public static void Shuffle<T>(this IList<T> list, Random? random = null)
    {
        for (int i = list.Count - 1; i > 0; i--)
        {
            int j = random is null ? Platform.Core.Rng.Range(0, i + 1) : random.Next(i + 1);
            list.Swap(i, j);
        }
    }

    public static void Swap<T>(this IList<T> list, int a, int b) => (list[a], list[b]) = (list[b], list[a]);

    public static T Last<T>(this IList<T> list) => list[^1];

    public static IEnumerable<T> DistinctBy<T, TKey>(IEnumerable<T> items, Func<T, TKey> key)
    {
        var seen = new HashSet<TKey>();
        foreach (var item in items)
            if (seen.Add(key(item))) yield return item;
    }

    public static IEnumerable<T> Yield<T>(this T item)
    {
        yield return item;
    }

    public static List<T> GetFirstComponents<T>(this Platform.Core.Component component) where T : class
    {
        var result = new List<T>();
        foreach (var child in component.Transform.Children)
            if (child.SceneObject.GetComponent<T>() is { } t) result.Add(t);
        return result;
    }

    /// <summary>
    /// Depth-first topological sort: each item comes after its dependencies. Meeting an item that is being visited
    /// (a cycle) raises <see cref="CyclicDependencyException"/> when <paramref name="throwOnCycle"/> is set.
    /// </summary>
    public static List<T> TopologicalSort<T>(this IEnumerable<T> items, Func<T, IEnumerable<T>> dependencies, bool throwOnCycle) where T : notnull
    {
        var sorted = new List<T>();
        var state = new Dictionary<T, bool>(ReferenceEqualityComparer.Instance as IEqualityComparer<T> ?? EqualityComparer<T>.Default); // false: visiting, true: done
        var stack = new Stack<(T item, IEnumerator<T> deps)>();
        foreach (var root in items)
        {
            if (state.ContainsKey(root)) continue;
            state[root] = false;
            stack.Push((root, dependencies(root).GetEnumerator()));
            while (stack.Count > 0)
            {
                var (item, deps) = stack.Peek();
                if (deps.MoveNext())
                {
                    var dep = deps.Current;
                    if (state.TryGetValue(dep, out bool done))
                    {
                        if (!done && throwOnCycle) throw new CyclicDependencyException($"Cyclic dependency found on item '{dep}'");
                        continue;
                    }
                    state[dep] = false;
                    stack.Push((dep, dependencies(dep).GetEnumerator()));
                }
                else
                {
                    stack.Pop();
                    state[item] = true;
                    sorted.Add(item);
                }
            }
        }
        return sorted;
    }
}
