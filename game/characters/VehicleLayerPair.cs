using Game.Vehicles;
using Platform.Core;
using Platform.Physics3D;

namespace Game.Characters;

/// <summary>
/// Keeps a layer from colliding with the vehicle's layer while something needs it so. The layer pair is a setting of
/// the whole physics world that outlives the scene: when the last holder lets go (or dies), the pair collides again as
/// it did before the first one took it, else the vehicle would fall through a ground of that layer in every later run.
/// </summary>
public static class VehicleLayerPair
{
    private static readonly Dictionary<int, (int holders, bool wasIgnored)> Held = new();

    static VehicleLayerPair() => Runtime.WorldReset += Held.Clear;

    /// <summary>Takes the pair (layer, "Car") apart for one holder; returns the layer held, or −1 without a vehicle layer.</summary>
    public static int Hold(int layer)
    {
        int car = RearWheelDrive.CarLayerValue;
        if (car < 0 || layer is < 0 or > 31) return -1;
        var (holders, wasIgnored) = Held.TryGetValue(layer, out var entry) ? entry : (0, Physics.GetIgnoreLayerCollision(layer, car));
        if (holders == 0) Physics.IgnoreLayerCollision(layer, car, true);
        Held[layer] = (holders + 1, wasIgnored);
        return layer;
    }

    /// <summary>One holder lets go of the layer it holds (−1: nothing held); the last one gives the pair back.</summary>
    public static void Release(ref int layer)
    {
        if (layer < 0) return;
        int held = layer;
        layer = -1;
        if (!Held.TryGetValue(held, out var entry)) return;
        if (entry.holders > 1)
        {
            Held[held] = (entry.holders - 1, entry.wasIgnored);
            return;
        }
        Held.Remove(held);
        if (RearWheelDrive.CarLayerValue >= 0) Physics.IgnoreLayerCollision(held, RearWheelDrive.CarLayerValue, entry.wasIgnored);
    }
}
