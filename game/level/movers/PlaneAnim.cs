/*
 * Repeats a background flight for the whole run when the attempt count allows it. Start hides the
 * renderer, sets the clip's pace and subscribes to the gameplay start, where the count is checked
 * once. Loop then waits and calls StartAnim again and again, while a second routine hides the
 * plane after each flight.
 */
using System.Collections;
using Game.Flow;
using Platform.Core;
using Platform.Render;

namespace Game.Level.Movers;

/// <summary>A background plane: on every third attempt it crosses the sky by its clip "Anim", on a random heading, visible only while it flies.</summary>
public sealed class PlaneAnim : Component
{
    public const string AnimName = "Anim";
    public const float Pace = 0.66f;

    [NonSerialized] public Platform.Animation.Animation? anim;
    [NonSerialized] public Renderer? rend;
    private GameManager? _manager;

    protected override void Start()
    {
        anim = GetComponent<Platform.Animation.Animation>();
        rend = GetComponentInChildren<Renderer>();
        _manager = GameManager.Instance;
        if (_manager is not null) _manager.OnGameplayStart += HandleGameplayStart;
        if (anim?[AnimName] is { } state) state.Speed = Pace;
        if (rend is not null) rend.Enabled = false;
    }

    protected override void OnDestroy()
    {
        if (_manager is { IsDestroyed: false }) _manager.OnGameplayStart -= HandleGameplayStart;
    }

    /// <summary>Flies on the attempts whose count (this one included) is a multiple of 3.</summary>
    public static bool FliesOn(int attempts) => attempts % 3 == 0;

    public void HandleGameplayStart()
    {
        // The count is read at the start of the run, so attempts 3, 6 and 9 fly and the others
        // start no loop.
        if (IsDestroyed || !SceneObject.ActiveInHierarchy || _manager is null || !FliesOn(_manager.AttemptsCounter)) return;
        StartRoutine(Loop());
    }

    private IEnumerator Loop()
    {
        while (true)
        {
            // Including the clip's length keeps a new flight from starting before the previous
            // hide is due: a 10 s clip gives 10 to 12 s between starts.
            yield return Wait.Seconds(Rng.Range(0f, 2f) + ClipLength);
            StartAnim();
        }
    }

    private float ClipLength => anim?[AnimName]?.Clip.Length ?? 0f;

    public void StartAnim()
    {
        if (rend is not null) rend.Enabled = true;
        var e = Quat.ToEuler(Transform.LocalRotation);
        // The heading is replaced while the tilt on X and Z is kept.
        Transform.LocalRotation = Quat.Euler(e.X, Rng.Range(0f, 275f), e.Z);
        StartRoutine(DisableRenderer(ClipLength));
        anim?.Stop();
        anim?.Play(AnimName);
    }

    public IEnumerator DisableRenderer(float delay)
    {
        yield return Wait.Seconds(delay);
        if (rend is not null) rend.Enabled = false;
    }
}
