using System.Numerics;
using Platform.Core;

namespace Game.Vehicles;

/// <summary>
/// Adapts its object to the selected vehicle: switches groups of objects on or off and gives the object a pose of its
/// own for the vehicles named, the pose it started with for the rest.
/// </summary>
public sealed class CustomCarAction : Component
{
    /// <summary>A pose for the vehicles named.</summary>
    public sealed class CustomAction
    {
        public List<string> triggerOnCarNames = new();
        public Vector3 customLocPos;
        public Vector3 customLocRot;
        public Vector3 customLocScale = Vector3.One;
    }

    /// <summary>Objects switched on (and others off) for the vehicles named, or for any vehicle no other action names.</summary>
    public sealed class CustomObjectAction
    {
        public bool itsDefault;
        public List<string> triggerOnCarNames = new();
        public SceneObject?[] enableObjects = Array.Empty<SceneObject?>();
        public SceneObject?[] disableObjects = Array.Empty<SceneObject?>();

        public void SetObject(bool state)
        {
            foreach (var o in enableObjects) o?.SetActive(state);
            foreach (var o in disableObjects) o?.SetActive(!state);
        }
    }

    public CustomAction[] customActions = Array.Empty<CustomAction>();
    public CustomObjectAction[] customObjectActions = Array.Empty<CustomObjectAction>();

    [NonSerialized] public Transform? trans;
    [NonSerialized] public Vector3 defLocPos, defLocRot, defLocScale;

    protected override void Start()
    {
        trans = Transform;
        defLocPos = trans.LocalPosition;
        defLocRot = trans.LocalEulerAngles;
        defLocScale = trans.LocalScale;
        NewCarCounterManager.SelectedCarEvent += SelectedCar;
        if (NewCarCounterManager.Instance is { carParameters.Length: > 0 } roster) SelectedCar(roster.SelectedCarSettings);
    }

    protected override void OnDestroy() => NewCarCounterManager.SelectedCarEvent -= SelectedCar;

    /// <summary>Applies the actions for a roster entry; object groups are only ever switched on for a match, never back.</summary>
    public void SelectedCar(NewCarCounterManager.CarSettings carSettings)
    {
        var objectAction = customObjectActions.FirstOrDefault(a => a.triggerOnCarNames.Contains(carSettings.name))
                           ?? customObjectActions.FirstOrDefault(a => a.itsDefault);
        objectAction?.SetObject(true);

        if (trans is null) return;
        if (customActions.FirstOrDefault(a => a.triggerOnCarNames.Contains(carSettings.name)) is { } pose)
        {
            trans.LocalPosition = pose.customLocPos;
            trans.LocalEulerAngles = pose.customLocRot;
            trans.LocalScale = pose.customLocScale;
        }
        else
        {
            trans.LocalPosition = defLocPos;
            trans.LocalEulerAngles = defLocRot;
            trans.LocalScale = defLocScale;
        }
    }
}
