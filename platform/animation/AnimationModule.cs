using Platform.Core;

namespace Platform.Animation;

/// <summary>Advances every playing <see cref="Animation"/> once a frame, after the physics steps and before the updates.</summary>
internal sealed class AnimationModule : IEngineModule
{
    private readonly List<Animation> _players = new();
    private Animation[] _snapshot = new Animation[16];

    public int Order => -100;

    public void Add(Animation a)
    {
        if (!_players.Contains(a)) _players.Add(a);
    }

    public void Remove(Animation a) => _players.Remove(a);

    public void BeforeUpdate()
    {
        int n = _players.Count;
        if (n == 0) return;
        if (_snapshot.Length < n) _snapshot = new Animation[Math.Max(n, _snapshot.Length * 2)];
        _players.CopyTo(_snapshot);
        float dt = Time.DeltaTime;
        for (int i = 0; i < n; i++)
        {
            var a = _snapshot[i];
            _snapshot[i] = null!;
            if (a.IsActiveAndEnabled) a.Step(dt);
        }
    }

    public void Reset() => _players.Clear();
}
