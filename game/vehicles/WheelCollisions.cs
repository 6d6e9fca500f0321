using Platform.Core;
using Platform.Physics2D;

namespace Game.Vehicles;

/// <summary>Tracks the ground contact of one wheel of a 2D car and reports its contacts to the side-view car.</summary>
public sealed class WheelCollisions : Component
{
    [NonSerialized] public long touchedCount;
    [NonSerialized] public bool useCarController;

    public bool IsTouching { get; set; }
    public bool IsActive { get; set; }

    protected override void Wake()
    {
        IsActive = true;
        useCarController = CarController.Instance is not null;
    }

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (!IsActive) return;
        IsTouching = true;
        touchedCount++;
        if (useCarController) CarController.Instance?.OnWheelCollisionEnter2D(collision);
    }

    protected override void OnCollisionStay2D(Collision2D collision)
    {
        if (!IsActive) return;
        IsTouching = true;
        if (useCarController) CarController.Instance?.OnWheelCollisionStay2D(collision);
    }

    protected override void OnCollisionExit2D(Collision2D collision)
    {
        if (!IsActive) return;
        if (touchedCount <= 1)
        {
            touchedCount = 0;
            IsTouching = false;
        }
        else touchedCount--;
    }

    /// <summary>Stops tracking: not touching, inactive, no contacts counted.</summary>
    public void DisableCollisions()
    {
        IsTouching = false;
        IsActive = false;
        touchedCount = 0;
    }
}
