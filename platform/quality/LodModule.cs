using Platform.Core;

namespace Platform.Quality;

/// <summary>Measures every enabled LOD group once a frame, after the late updates (the camera has moved).</summary>
internal sealed class LodModule : IEngineModule
{
    private readonly List<LODGroup> _groups = new();
    private LODGroup[] _snapshot = new LODGroup[16];

    public int Order => -40;

    public void Add(LODGroup g)
    {
        if (!_groups.Contains(g)) _groups.Add(g);
    }

    public void Remove(LODGroup g) => _groups.Remove(g);

    public void AfterLateUpdate()
    {
        int n = _groups.Count;
        if (n == 0) return;
        if (_snapshot.Length < n) _snapshot = new LODGroup[Math.Max(n, _snapshot.Length * 2)];
        _groups.CopyTo(_snapshot);
        for (int i = 0; i < n; i++)
        {
            var g = _snapshot[i];
            _snapshot[i] = null!;
            if (g.IsActiveAndEnabled) g.Refresh();
        }
    }

    public void Reset() => _groups.Clear();
}
