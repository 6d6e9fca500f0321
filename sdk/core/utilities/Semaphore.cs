namespace Sdk.Core.Utilities;

/// <summary>A count of holders with notifications when it becomes locked (0 → 1) and unlocked (→ 0).</summary>
public sealed class Semaphore
{
    public int Value { get; private set; }
    public event Action? Locked;
    public event Action? Unlocked;

    public bool IsUnlocked => Value == 0;
    public bool IsLocked => Value != 0;

    public void Raise()
    {
        Value++;
        if (Value == 1) Locked?.Invoke();
    }

    public void Release()
    {
        if (Value == 0)
        {
            Exceptions.Throw(new InvalidOperationException("Semaphore exception: Value is 0 when trying to release"));
            return;
        }
        Value--;
        if (Value == 0) Unlocked?.Invoke();
    }
}
