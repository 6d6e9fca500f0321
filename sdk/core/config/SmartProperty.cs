namespace Sdk.Core.Config;

/// <summary>A value cell with change notification.</summary>
public class SmartProperty<T> : ISmartProperty
{
    private T _value;

    public SmartProperty(T value) => _value = value;

    public event Action<T>? ValueChanged;
    public event Action<T, T>? ValueChangedFrom;
    public event Action<ISmartProperty>? SmartPropertyValueChanged;

    public T Value
    {
        get => _value;
        set
        {
            if (EqualityComparer<T>.Default.Equals(_value, value)) return;
            var previous = _value;
            _value = value;
            SendUpdateEvent(previous);
        }
    }

    object? ISmartProperty.Value
    {
        get => _value;
        set => Value = (T)value!;
    }

    /// <summary>Called first on every change.</summary>
    protected virtual void ValueChange() { }

    /// <summary>Stores silently; true when the value changed.</summary>
    public bool Update(T value)
    {
        if (EqualityComparer<T>.Default.Equals(_value, value)) return false;
        _value = value;
        return true;
    }

    /// <summary>Raises the change notifications after a silent <see cref="Update"/>.</summary>
    public void SendUpdateEvent(T previous)
    {
        ValueChange();
        ValueChanged?.Invoke(_value);
        ValueChangedFrom?.Invoke(_value, previous);
        SmartPropertyValueChanged?.Invoke(this);
    }

    public override string ToString() => _value?.ToString() ?? "null";
}
