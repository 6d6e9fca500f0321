using Platform.Core;

namespace Game.Flow;

/// <summary>The key router: turns keys and on-screen key buttons into key-down, key-held and key-up events.</summary>
public sealed class KeyboardHandler : SceneSingleton<KeyboardHandler>
{
    public delegate void KeyInputDelegate(Key keyCode);

    public static event KeyInputDelegate? DownKeyCodeEvent;
    public static event KeyInputDelegate? HeldKeyCodeEvent;
    public static event KeyInputDelegate? UpKeyCodeEvent;

    /// <summary>A routed key is held (vehicle code reads it).</summary>
    public static bool IsKeyDown;

    public Key startKeyCode = Key.Q;
    public bool enableOnDown = true;
    public bool enableOnUp;
    [NonSerialized] public List<KeyInputHandler> keys = new();

    static KeyboardHandler() => Runtime.WorldReset += () =>
    {
        IsKeyDown = false;
        DownKeyCodeEvent = null;
        HeldKeyCodeEvent = null;
        UpKeyCodeEvent = null;
    };

    public bool EnableOnDown => enableOnDown;
    public bool EnableOnUp => enableOnUp;

    protected override void Wake()
    {
        Time.TargetFrameRate = 60;
        Time.TimeScale = 1f;
        base.Wake();
    }

    protected override void Start()
    {
        if (startKeyCode == Key.None) return;
        OnDownKeyCodeEvent(startKeyCode);
        OnUpKeyCodeEvent(startKeyCode);
    }

    protected override void Update()
    {
        foreach (var k in keys.ToArray())
            if (!k.IsDestroyed) k.OnUpdate();
    }

    public void AddKey(KeyInputHandler keyInput)
    {
        if (keyInput is not null && !keys.Contains(keyInput)) keys.Add(keyInput);
    }

    public static void OnDownKeyCodeEvent(Key keyCode)
    {
        IsKeyDown = true;
        DownKeyCodeEvent?.Invoke(keyCode);
    }

    public static void OnHeldKeyCodeEvent(Key keyCode)
    {
        IsKeyDown = true;
        HeldKeyCodeEvent?.Invoke(keyCode);
    }

    public static void OnUpKeyCodeEvent(Key keyCode)
    {
        IsKeyDown = false;
        UpKeyCodeEvent?.Invoke(keyCode);
    }

    /// <summary>Reloads the active scene (bound to a button or key in the scene).</summary>
    public void ReloadApplication() => SceneLoader.ReloadApplication();
}
