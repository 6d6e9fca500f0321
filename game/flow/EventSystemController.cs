using Platform.Content;
using Platform.Core;
using Platform.UI;

namespace Game.Flow;

/// <summary>Switches all UI input off and on (the rewarded-video flow uses it while a video plays).</summary>
public sealed class EventSystemController : Component
{
    public static EventSystemController? instance;

    public EventList<bool> EventSystemStateChanged = new();
    [NonSerialized] public EventSystem? eventSystem;
    [NonSerialized] public StandaloneInputModule? inputModule;
    [NonSerialized] public bool isInited;
    /// <summary>-1 not yet set, 0 off, 1 on.</summary>
    [NonSerialized] public int eventState = -1;

    private bool subscribed;

    /// <summary>The scene's controller; one is added to the UI event system's object when the scene has none.
    /// Null in a scene without a UI event system.</summary>
    public static EventSystemController? Instance
    {
        get
        {
            if (instance is null || instance.IsDestroyed)
            {
                instance = null;
                var found = SceneObject.FindFirstOfType<EventSystemController>(includeInactive: true);
                if (found is null)
                {
                    var es = EventSystem.Current ?? SceneObject.FindFirstOfType<EventSystem>(includeInactive: true);
                    if (es is null) return null;
                    found = es.SceneObject.AddComponent<EventSystemController>();
                }
                found.Init();
            }
            return instance;
        }
    }

    public void Init()
    {
        if (isInited) return;
        isInited = true;
        instance = this;
        eventSystem = GetComponent<EventSystem>();
        inputModule = GetComponent<StandaloneInputModule>();
    }

    protected override void Wake()
    {
        Init();
        if (subscribed) return;
        subscribed = true;
        ApplicationPauseHelper.ApplicationPausedEvent += ApplicationPaused;
    }

    protected override void OnDestroy()
    {
        ApplicationPauseHelper.ApplicationPausedEvent -= ApplicationPaused;
        subscribed = false;
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>On resume UI input is always switched on again.</summary>
    public void ApplicationPaused(bool paused)
    {
        if (!paused && isInited) SetEventSystem(true);
    }

    public void SetEventSystem(bool state)
    {
        int s = state ? 1 : 0;
        if (s == eventState || eventSystem is null) return;
        eventState = s;
        eventSystem.Enabled = state;
        if (inputModule is not null) inputModule.Enabled = state;
        EventSystemStateChanged.Invoke(state);
    }

    /// <summary>Whether the pointer is over a UI element.</summary>
    public bool IsPointerOverSceneObject() => eventSystem is not null && eventSystem.IsPointerOverUI();
}
