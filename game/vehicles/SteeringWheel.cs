using System.Numerics;
using Game.Flow;
using Game.Level;
using Game.Presentation;
using Platform.Core;

namespace Game.Vehicles;

/// <summary>The HUD steering wheel: turns with the vehicle's steering input and slides in and out with the run.</summary>
public sealed class SteeringWheel : Component
{
    public bool forceShow;
    public bool showOnJump;
    public bool hideOnHit;
    public bool dontDisableContent;
    public SceneObject? content;
    public Transform? rotTrans;
    public float minMaxRot = 90f;
    public bool useRotTrans2;
    public Transform? rotTrans2;
    public float rotTrans2Multiplier = 1f;
    public AnimatedObject? hitLoopAnim;
    [NonSerialized] public Vector3 targetRot;
    [NonSerialized] public RearWheelDrive? rearWheelDrive;
    [NonSerialized] public GuiRectAnim[] guiAnims = Array.Empty<GuiRectAnim>();

    private GameManager? manager;
    private bool subscribedToSelection;

    protected override void Wake()
    {
        guiAnims = GetComponentsInChildren<GuiRectAnim>(includeInactive: true).ToArray();
        foreach (var a in guiAnims) a.HideImmediately();
    }

    protected override void Start()
    {
        var roster = NewCarCounterManager.Instance;
        if (rotTrans is null || roster is null)
        {
            Enabled = false;
            return;
        }
        if (GameManager.inGameplay)
        {
            Enabled = false;
            CarSelected(roster.SelectedCarSettings);
            return;
        }
        NewCarCounterManager.SelectedCarEvent += CarSelected;
        subscribedToSelection = true;
        Enabled = false;
    }

    public void CarSelected(NewCarCounterManager.CarSettings carSettings)
    {
        JumpTrigger.OnJumpEvent -= Show;
        manager ??= GameManager.Instance;
        if (manager is not null)
        {
            manager.OnGameplayStart -= Show;
            manager.OnGameplayStop -= Hide;
        }
        rearWheelDrive = NewCarCounterManager.Instance?.CarScript;
        if ((rearWheelDrive is null || !rearWheelDrive.CanUseRotateOnInput) && !forceShow)
        {
            Disable();
            return;
        }
        if (showOnJump) JumpTrigger.OnJumpEvent += Show;
        else if (manager is not null) manager.OnGameplayStart += Show;
        if (manager is not null) manager.OnGameplayStop += Hide;
        Enabled = true;
    }

    public void Show()
    {
        foreach (var a in guiAnims) a.Show();
    }

    public void Hide()
    {
        Enabled = false;
        if (guiAnims.Length == 0)
        {
            Disable();
            return;
        }
        foreach (var a in guiAnims) a.Hide();
    }

    public void Disable()
    {
        if (!dontDisableContent) content?.SetActive(false);
        hitLoopAnim?.Enable();
        Enabled = false;
    }

    protected override void Update()
    {
        if (rearWheelDrive is not { IsDestroyed: false } v)
        {
            Hide();
            return;
        }
        targetRot.Z = Mathf.Lerp(-minMaxRot, minMaxRot, v.targetInputRotationNorm);
        if (rotTrans is not null) rotTrans.LocalEulerAngles = targetRot;
        if (useRotTrans2 && rotTrans2 is not null) rotTrans2.LocalEulerAngles = targetRot * rotTrans2Multiplier;
        if (!v.useInputConstantForce && (v.afterFirstHit || v.isOnWaterHit))
        {
            if (hideOnHit) Hide();
            else Disable();
        }
    }

    protected override void OnDestroy()
    {
        if (subscribedToSelection) NewCarCounterManager.SelectedCarEvent -= CarSelected;
        JumpTrigger.OnJumpEvent -= Show;
        if (manager is { IsDestroyed: false })
        {
            manager.OnGameplayStart -= Show;
            manager.OnGameplayStop -= Hide;
        }
    }
}
