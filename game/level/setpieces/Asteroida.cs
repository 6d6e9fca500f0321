/*
 * Gives the object's rigid body a random torque kick, either in Start when playOnStart is set or
 * when the GameManager raises OnGameplayStart. The manager found in Start is kept so that
 * OnDestroy detaches from that same one.
 */
using System.Numerics;
using Game.Flow;
using Platform.Core;
using Platform.Physics3D;

namespace Game.Level.SetPieces;

/// <summary>A tumbling asteroid: its body gets a random spin at the run's start (or at once).</summary>
public sealed class Asteroida : Component
{
    public float minTorque, maxTorque;
    public bool playOnStart;

    private GameManager? _game;

    protected override void Start()
    {
        if (playOnStart) { HandleGameplayStart(); return; }
        _game = GameManager.Instance;
        if (_game is not null) _game.OnGameplayStart += HandleGameplayStart;
    }

    /// <summary>
    /// Each axis gets its own draw, and a repeated call adds a further kick.
    /// </summary>
    public void HandleGameplayStart() =>
        GetComponent<Rigidbody>()?.AddTorque(new Vector3(Rng.Range(minTorque, maxTorque), Rng.Range(minTorque, maxTorque), Rng.Range(minTorque, maxTorque)), ForceMode.VelocityChange);

    protected override void OnDestroy()
    {
        if (_game is { IsDestroyed: false }) _game.OnGameplayStart -= HandleGameplayStart;
    }
}
