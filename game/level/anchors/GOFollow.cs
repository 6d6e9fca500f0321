using Game.Vehicles;
using Platform.Core;

namespace Game.Level.Anchors;

/// <summary>Sticks to an anchor's position every frame (its own rotation kept); looks its anchor up by key again on every vehicle choice.</summary>
public sealed class GOFollow : Component
{
    public Transform? target;
    public bool findByKey;
    public string key = "";
    private bool _subscribed;

    protected override void Start()
    {
        if (findByKey) target = GOTarget.FindTarget(key);
        NewCarCounterManager.SelectedCarEvent += NewCarCounterManager_SelectedCarEvent;
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (_subscribed) NewCarCounterManager.SelectedCarEvent -= NewCarCounterManager_SelectedCarEvent;
    }

    public void NewCarCounterManager_SelectedCarEvent(NewCarCounterManager.CarSettings settings)
    {
        if (findByKey) target = GOTarget.FindTarget(key);
    }

    protected override void Update()
    {
        if (target is { IsDestroyed: false } t) Transform.Position = t.Position;
    }
}
