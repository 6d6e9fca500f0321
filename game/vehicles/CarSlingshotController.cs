using Platform.Core;

namespace Game.Vehicles;

/// <summary>
/// One car of the slingshot row, as far as the level talks to it: a reset zone ends its shot. Its flight and burst
/// come with the slingshot work; no scene carries one yet.
/// </summary>
public sealed class CarSlingshotController : Component
{
    /// <summary>The car's shot has ended in a game over.</summary>
    [NonSerialized] public bool isGameOver;

    /// <summary>Ends the car's shot with a game over.</summary>
    public void TryGameOver() => isGameOver = true;
}
