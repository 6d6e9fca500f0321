/*
 * Keeps the trails that TrailRenderer adds when enabled and removes when disabled, and samples the
 * active ones from a reused array on each AfterLateUpdate.
 */
using Platform.Core;

namespace Platform.Effects;

/// <summary>Lets every enabled trail lay and age its points once a frame, after the late updates.</summary>
internal sealed class TrailModule : IEngineModule
{
    private readonly List<TrailRenderer> _trails = new();
    private TrailRenderer[] _snapshot = new TrailRenderer[16];

    public int Order => -45;

    public void Add(TrailRenderer t)
    {
        if (!_trails.Contains(t)) _trails.Add(t);
    }

    public void Remove(TrailRenderer t) => _trails.Remove(t);

    public void AfterLateUpdate()
    {
        int n = _trails.Count;
        if (n == 0) return;
        // At least doubles: a 17th trail turns 16 slots into 32.
        if (_snapshot.Length < n) _snapshot = new TrailRenderer[Math.Max(n, _snapshot.Length * 2)];
        // The loop walks a copy, so changes to the list meanwhile cannot shift its indexes.
        _trails.CopyTo(_snapshot);
        for (int i = 0; i < n; i++)
        {
            var t = _snapshot[i];
            // Emptied so the reused array does not keep a removed trail alive.
            _snapshot[i] = null!;
            if (t.IsActiveAndEnabled) t.Sample();
        }
    }

    public void Reset() => _trails.Clear();
}
