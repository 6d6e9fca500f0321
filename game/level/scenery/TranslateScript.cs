/*
 * Start fixes both end points in world space, and Update blends between them by a factor that
 * grows with time until it passes 1.
 */
using System.Numerics;
using Game.Flow;
using Platform.Core;

namespace Game.Level.Scenery;

/// <summary>Scenery that slides once by a world vector, a share of the way each second, then stops.</summary>
public sealed class TranslateScript : Component
{
    public Vector3 translateVector;
    public bool translateOnGameplay;
    public float speed = 1f;
    [NonSerialized] public Transform? trans;
    [NonSerialized] public Vector3 pos0, pos1;
    [NonSerialized] public float translateFactor;
    private bool _started;

    protected override void Start()
    {
        trans = Transform;
        pos0 = trans.Position;
        pos1 = pos0 + translateVector;
    }

    protected override void Update()
    {
        // Latched, so the slide carries on if gameplay ends midway.
        if (translateOnGameplay && !_started)
        {
            if (!GameManager.inGameplay) return;
            _started = true;
        }
        Transform.Position = Vec3.Lerp(pos0, pos1, translateFactor);
        // Speed is a share of the path: 0.5 takes about two seconds, whatever the vector's length.
        translateFactor += Time.DeltaTime * speed;
        if (translateFactor > 1f) Enabled = false;
    }
}
