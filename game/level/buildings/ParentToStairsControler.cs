using Game.Flow;
using Platform.Core;
using Platform.Physics3D;

namespace Game.Level.Buildings;

/// <summary>
/// An object standing on moving stairs: once the run is under way it finds the stairs ("schodki") straight below it
/// and rides along with them, until the run ends or the vehicle reaches it.
/// </summary>
public sealed class ParentToStairsControler : Component
{
    public const string StairsName = "schodki";
    public Transform? raycastPoint;
    [NonSerialized] public Transform? trans;
    [NonSerialized] public bool waitForGameplay;
    private bool _riding;

    protected override void Start()
    {
        trans = Transform;
        waitForGameplay = true;
    }

    protected override void Update()
    {
        if (waitForGameplay)
        {
            if (!GameManager.inGameplay) return;
            var from = raycastPoint ?? Transform;
            foreach (var hit in Physics.RaycastAll(from.Position, Vec3.Down))
            {
                if (!hit.Collider.SceneObject.Name.Contains(StairsName, StringComparison.Ordinal)) continue;
                Transform.SetParent(hit.Collider.Transform, true);
                waitForGameplay = false;
                _riding = true;
                return;
            }
            return;
        }
        if (_riding && !GameManager.inGameplay) Detach();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!waitForGameplay && LevelContact.OnCarLayer(other.SceneObject)) Detach();
    }

    private void Detach()
    {
        _riding = false;
        Transform.SetParent(null, true);
        Enabled = false;
    }
}
