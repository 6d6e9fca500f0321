namespace Sdk.Core.Utilities;

/// <summary>A pool whose elements are made by a creator and destroyed by a destructor, optionally reset on return.</summary>
public sealed class ObjectPool<T> : BaseObjectPool<T> where T : class
{
    private readonly Func<T> _create;
    private readonly Action<T>? _destroy;
    private readonly Action<T>? _reset;

    public ObjectPool(Func<T> create, Action<T>? destroy = null, Action<T>? reset = null, int initialSize = 0)
    {
        _create = create ?? throw new ArgumentNullException(nameof(create));
        _destroy = destroy;
        _reset = reset;
        if (initialSize > 0) Populate(initialSize);
    }

    protected override T CreateElement() => _create();
    protected override void DestroyElement(T element) => _destroy?.Invoke(element);
    protected override void OnObjectReturned(T element) => _reset?.Invoke(element);
}
