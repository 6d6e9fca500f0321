/*
 * Keeps a pool of switch buttons cloned from a hidden template and drives them from the race's
 * static events. LevelCreated has to come first: it ties button i to availableCars[i], and
 * LevelStarted relies on that same order when it enables them.
 */
using Platform.Core;

namespace Game.Vehicles.Match;

/// <summary>Lays out one switch button per distinct chunk of the level and enables them when the race starts.</summary>
public sealed class CarTypeButtonController : Component
{
    public CarTypeButton? originalButton;
    [NonSerialized] public Transform? buttonsParent;
    [NonSerialized] public List<CarTypeButton> buttons = new(8);

    protected override void Wake()
    {
        buttonsParent = originalButton?.Transform.Parent;
        originalButton?.SceneObject.SetActive(false);
        CarTypeController.LevelCreatedEvent += LevelCreated;
        CarTypeController.LevelStartedEvent += LevelStarted;
    }

    protected override void OnDestroy()
    {
        CarTypeController.LevelCreatedEvent -= LevelCreated;
        CarTypeController.LevelStartedEvent -= LevelStarted;
    }

    public void SetZeroPos() => Transform.LocalPosition = System.Numerics.Vector3.Zero;

    private void LevelCreated(CarType? player, CarType? opponent, List<CarType?> availableCars)
    {
        if (originalButton is null) return;
        for (int i = 0; i < availableCars.Count; i++)
        {
            // Clones are made only while the pool is too short, so later levels reuse them: with 3
            // buttons and 5 cars, two are added.
            if (i >= buttons.Count)
                buttons.Add(SceneObject.Instantiate(originalButton.SceneObject, buttonsParent).GetComponent<CarTypeButton>()!);
            buttons[i].Init(availableCars[i]);
        }
    }

    private void LevelStarted(CarType? player, CarType? opponent, List<CarType?> availableCars)
    {
        // A null car is passed over, so its button stays disabled as Init left it; the button of
        // the player's own car starts highlighted.
        for (int i = 0; i < buttons.Count && i < availableCars.Count; i++)
            if (availableCars[i] is { } car) buttons[i].EnableButton(car == player);
    }
}
