namespace Sdk.Core.Utilities;

/// <summary>A pool of reusable elements with an optional limit of inactive ones (0: no limit).</summary>
public abstract class BaseObjectPool<T> where T : class
{
    private readonly Stack<T> stack = new();
    private readonly List<T> objectsInUse = new();

    public int Count { get; private set; }
    public uint MaximumInactiveElements { get; set; }
    public int InactiveCount => stack.Count;
    public IReadOnlyList<T> ObjectsInUse => objectsInUse;

    protected abstract T CreateElement();
    protected abstract void DestroyElement(T element);
    protected virtual void OnObjectTaken(T element) { }
    protected virtual void OnObjectReturned(T element) { }

    public T Get()
    {
        T element;
        if (stack.Count > 0) element = stack.Pop();
        else
        {
            element = CreateElement();
            Count++;
        }
        objectsInUse.Add(element);
        OnObjectTaken(element);
        return element;
    }

    public void Release(T element)
    {
        objectsInUse.Remove(element);
        if (MaximumInactiveElements > 0 && stack.Count >= MaximumInactiveElements)
        {
            DestroyElement(element);
            Count--;
            return;
        }
        stack.Push(element);
        OnObjectReturned(element);
    }

    /// <summary>Creates inactive elements until <paramref name="count"/> are stored.</summary>
    public void Populate(int count)
    {
        while (stack.Count < count)
        {
            stack.Push(CreateElement());
            Count++;
        }
    }

    /// <summary>Destroys every stored element.</summary>
    public void Clear()
    {
        while (stack.Count > 0)
        {
            DestroyElement(stack.Pop());
            Count--;
        }
    }
}
