using Platform.Core;
using Platform.UI;
using Sdk.Core.Config;
using Sdk.Core.Logging;
using Sdk.Core.Utilities;

namespace Sdk.Core.Activity;

/// <summary>Creates the UI input event system object (event system and input module) at start when the configuration asks for it.</summary>
[FormerlyKnownAs("Veltrim.Input.InputService")]
[RequiredServices]
[InitializeAfterServices(typeof(ILoggerConfiguratorService))]
public sealed class InputService : CoreService, IInputService
{
    public const string EventSystemName = "Event System";

    public SceneObject? EventSystem { get; private set; }

    protected override void Initialize()
    {
        var config = (Core.Config ?? ConfigTools.LoadConfig()).GetDeserializedPropertyTree<InputConfig>(InputConfig.NodeKey);
        if (!config.createEventSystem) return;
        EventSystem = new SceneObject(EventSystemName);
        EventSystem.AddComponent<Platform.UI.EventSystem>();
        EventSystem.AddComponent<StandaloneInputModule>();
        Core.AddPersistentObject(EventSystem);
    }

    protected override void Deinitialize()
    {
        if (EventSystem is not null && !EventSystem.IsDestroyed) SceneObject.Destroy(EventSystem);
        EventSystem = null;
    }
}
