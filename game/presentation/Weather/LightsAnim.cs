using System.Collections;
using Platform.Core;

namespace Game.Presentation.Weather;

/// <summary>A chaser: its lights come on one after another, each for <see cref="interval"/>, with a pause before each round.</summary>
public sealed class LightsAnim : Component
{
    public List<SceneObject> lights = new();
    public float interval = 0.2f;
    public float delay = 0.3f;

    protected override void Start()
    {
        if (lights.Count == 0)
        {
            EngineLog.Error($"LightsAnim '{SceneObject.Name}': no lights to chase");
            return;
        }
        StartRoutine(Chase());
    }

    private IEnumerator Chase()
    {
        foreach (var l in lights) l?.SetActive(false);
        int index = 0;
        while (true)
        {
            if (index % lights.Count == 0) yield return new WaitSeconds(delay);
            var light = lights[index % lights.Count];
            light?.SetActive(true);
            yield return new WaitSeconds(interval);
            light?.SetActive(false);
            index++;
        }
    }
}
