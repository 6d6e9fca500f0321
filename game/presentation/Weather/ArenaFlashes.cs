using System.Collections;
using Game.Flow;
using Platform.Core;

namespace Game.Presentation.Weather;

/// <summary>Camera flashes in a crowd: from gameplay start on, one random child at a time lights briefly.</summary>
public sealed class ArenaFlashes : Component
{
    public float flashInterval = 0.1f;
    [NonSerialized] public SceneObject[] childsObjs = Array.Empty<SceneObject>();
    private GameManager? _subscribed;
    private bool _flashing;

    protected override void Start()
    {
        childsObjs = Transform.Children.Select(c => c.SceneObject).ToArray();
        foreach (var c in childsObjs) c.SetActive(false);
        _subscribed = GameManager.Instance;
        if (_subscribed is not null) _subscribed.OnGameplayStart += GameplayStarted;
    }

    private void GameplayStarted()
    {
        if (_flashing || childsObjs.Length == 0 || !SceneObject.ActiveInHierarchy) return;
        _flashing = true;
        StartRoutine(Flashes());
    }

    private IEnumerator Flashes()
    {
        while (true)
        {
            var child = childsObjs[Rng.Range(0, childsObjs.Length)];
            child.SetActive(true);
            yield return new WaitSeconds(flashInterval);
            child.SetActive(false);
        }
    }

    protected override void OnDestroy()
    {
        if (_subscribed is { IsDestroyed: false } gm) gm.OnGameplayStart -= GameplayStarted;
        _subscribed = null;
    }
}
