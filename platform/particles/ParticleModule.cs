/*
 * Steps the registered particle systems once per frame; systems add themselves when enabled,
 * played or emitted from, and leave when disabled, with each one's Registered flag mirroring its
 * place in the list.
 */
using Platform.Core;

namespace Platform.Particles;

/// <summary>Simulates every enabled <see cref="ParticleSystem"/> once a frame, after the late updates (so emitters have moved).</summary>
internal sealed class ParticleModule : IEngineModule
{
    private readonly List<ParticleSystem> _systems = new();
    private ParticleSystem[] _snapshot = new ParticleSystem[64];

    public int Order => -50;

    public void Add(ParticleSystem s)
    {
        if (!s.Registered) { s.Registered = true; _systems.Add(s); }
    }

    public void Remove(ParticleSystem s)
    {
        if (!s.Registered) return;
        s.Registered = false;
        _systems.Remove(s);
    }

    public void AfterLateUpdate()
    {
        int n = _systems.Count;
        if (n == 0) return;
        if (_snapshot.Length < n) _snapshot = new ParticleSystem[Math.Max(n, _snapshot.Length * 2)];
        // Looping over a copy lets systems join or leave mid-pass; a newcomer waits for the next
        // pass.
        _systems.CopyTo(_snapshot);
        float dt = Time.DeltaTime, real = MathF.Min(Time.UnscaledDeltaTime, Time.MaximumDeltaTime);
        for (int i = 0; i < n; i++)
        {
            var s = _snapshot[i];
            // Emptying the slot keeps the reused array from holding removed systems in memory.
            _snapshot[i] = null!;
            // Rechecked because an earlier system's step may have removed this one.
            if (s.Registered) s.Simulate(s.Main.UseUnscaledTime ? real : dt);
        }
    }

    public void Reset()
    {
        // Flags left set would make Add ignore these systems later.
        foreach (var s in _systems) s.Registered = false;
        _systems.Clear();
    }
}
