using Game.Vehicles.Match;
using Platform.Core;
using Platform.Effects;

namespace Game.Vehicles;

/// <summary>The shadow sprite under a vehicle: it fades out as the vehicle rises above the height it rested at.</summary>
public sealed class CarShadow : Component
{
    public float distanceToDisableShadow = 1.5f;

    [NonSerialized] public bool isInited;
    [NonSerialized] public CarType? carType;
    [NonSerialized] public Transform? trans;
    [NonSerialized] public SpriteRenderer? sprite;
    [NonSerialized] public Color defaultColor;
    [NonSerialized] public float defaultY;
    [NonSerialized] public float factor;

    protected override void Wake()
    {
        trans = Transform;
        sprite = GetComponent<SpriteRenderer>();
        if (sprite is null)
        {
            Enabled = false;
            return;
        }
        carType = GetComponentInParent<CarType>(true);
        if (carType is null)
        {
            Init();
            return;
        }
        carType.OnEnableEvent ??= new();
        carType.OnEnableEvent.AddListener(Init);
    }

    protected override void OnDestroy() => carType?.OnEnableEvent?.RemoveListener(Init);

    /// <summary>Takes the resting height and colour, once.</summary>
    public void Init()
    {
        if (isInited || sprite is null || trans is null) return;
        isInited = true;
        defaultColor = sprite.Color;
        defaultY = trans.Position.Y;
        carType?.OnEnableEvent?.RemoveListener(Init);
    }

    protected override void Update()
    {
        if (!isInited || sprite is null || trans is null) return;
        float rise = MathF.Abs(trans.Position.Y - defaultY);
        // A zero distance hides the shadow at any rise instead of dividing by zero.
        factor = distanceToDisableShadow > 0f ? rise / distanceToDisableShadow : rise > 0f ? 1f : 0f;
        sprite.Color = defaultColor.WithAlpha(Mathf.Lerp(1f, 0f, factor));
    }
}
