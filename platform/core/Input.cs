using System.Numerics;

namespace Platform.Core;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One pointer (finger or mouse button) in the current frame. Positions are screen pixels from the bottom left.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>Keys the game reads. Escape is the phone's back key.</summary>
public enum Key
{
    None, Escape, Space, Return, Backspace, Tab, LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Up, Down, Left, Right,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>
/// Touch, pointer and key state of the current frame. Hosts feed raw state (<see cref="SetPointer"/>,
/// <see cref="SetKey"/>) between frames; the frame loop turns it into down/held/up edges.
/// </summary>
public static class Input
{
    private const int MaxPointers = 10;
    private const int KeyCount = (int)Key.F12 + 1;

    private static readonly bool[] RawPointer = new bool[MaxPointers];
    private static readonly Vector2[] RawPosition = new Vector2[MaxPointers];
    private static readonly bool[] Held = new bool[MaxPointers];
    private static readonly bool[] PrevHeld = new bool[MaxPointers];
    private static readonly Vector2[] Position = new Vector2[MaxPointers];
    private static readonly Vector2[] PrevPosition = new Vector2[MaxPointers];
    private static readonly bool[] PressedSinceFrame = new bool[MaxPointers];
    private static readonly bool[] ReleasedSinceFrame = new bool[MaxPointers];
    private static readonly bool[] Down = new bool[MaxPointers];
    private static readonly bool[] Up = new bool[MaxPointers];
    private static readonly bool[] RawKey = new bool[KeyCount];
    private static readonly bool[] KeyHeld = new bool[KeyCount];
    private static readonly bool[] KeyPrev = new bool[KeyCount];
    private static readonly bool[] KeyPressedSinceFrame = new bool[KeyCount];
    private static readonly Touch[] Touches = new Touch[MaxPointers];
    private static int _touchCount;

    /// <summary>When false, every query answers "nothing pressed".</summary>
    public static bool Enabled { get; set; } = true;

    internal static void Reset()
    {
        Array.Clear(RawPointer); Array.Clear(RawPosition); Array.Clear(Held); Array.Clear(PrevHeld);
        Array.Clear(Position); Array.Clear(PrevPosition); Array.Clear(Down); Array.Clear(Up);
        Array.Clear(PressedSinceFrame); Array.Clear(ReleasedSinceFrame);
        Array.Clear(RawKey); Array.Clear(KeyHeld); Array.Clear(KeyPrev); Array.Clear(KeyPressedSinceFrame);
        _touchCount = 0;
        Enabled = true;
    }

    // ---- feeding (hosts) ----

    /// <summary>Sets the raw state of a pointer; id 0 is the primary pointer (the mouse's left button).</summary>
    public static void SetPointer(int id, Vector2 position, bool pressed)
    {
        if (id is < 0 or >= MaxPointers) return;
        if (pressed && !RawPointer[id]) PressedSinceFrame[id] = true;
        if (!pressed && RawPointer[id]) ReleasedSinceFrame[id] = true;
        RawPointer[id] = pressed;
        RawPosition[id] = position;
    }

    /// <summary>Moves a pointer without changing its pressed state (mouse hover).</summary>
    public static void MovePointer(int id, Vector2 position)
    {
        if (id is >= 0 and < MaxPointers) RawPosition[id] = position;
    }

    public static void SetKey(Key key, bool pressed)
    {
        int k = (int)key;
        if (k <= 0 || k >= KeyCount) return;
        if (pressed && !RawKey[k]) KeyPressedSinceFrame[k] = true;
        RawKey[k] = pressed;
    }

    internal static void BeginFrame()
    {
        _touchCount = 0;
        for (int i = 0; i < MaxPointers; i++)
        {
            PrevHeld[i] = Held[i];
            PrevPosition[i] = Position[i];
            Position[i] = RawPosition[i];
            // a press and release between two frames still shows as a down in this frame and an up in the next
            bool pressedNow = RawPointer[i] || (PressedSinceFrame[i] && !PrevHeld[i]);
            Down[i] = pressedNow && !PrevHeld[i];
            Up[i] = !pressedNow && PrevHeld[i];
            Held[i] = pressedNow;
            if (!RawPointer[i] && pressedNow) ReleasedSinceFrame[i] = true;
            else ReleasedSinceFrame[i] = false;
            PressedSinceFrame[i] = false;
            if (Held[i] || Up[i])
            {
                var phase = Down[i] ? TouchPhase.Began : Up[i] ? TouchPhase.Ended :
                    Position[i] != PrevPosition[i] ? TouchPhase.Moved : TouchPhase.Stationary;
                var delta = Down[i] ? Vector2.Zero : Position[i] - PrevPosition[i];
                Touches[_touchCount++] = new Touch(i, Position[i], delta, phase);
            }
        }
        for (int k = 1; k < KeyCount; k++)
        {
            KeyPrev[k] = KeyHeld[k];
            KeyHeld[k] = RawKey[k] || (KeyPressedSinceFrame[k] && !KeyPrev[k]);
            KeyPressedSinceFrame[k] = false;
        }
    }

    // ---- queries ----

    public static int TouchCount => Enabled ? _touchCount : 0;
    public static Touch GetTouch(int index) => Touches[index];

    public static bool GetPointerDown(int id = 0) => Enabled && id is >= 0 and < MaxPointers && Down[id];
    public static bool GetPointer(int id = 0) => Enabled && id is >= 0 and < MaxPointers && Held[id];
    public static bool GetPointerUp(int id = 0) => Enabled && id is >= 0 and < MaxPointers && Up[id];

    /// <summary>The primary pointer's position in screen pixels from the bottom left.</summary>
    public static Vector2 PointerPosition => Position[0];
    public static Vector2 PointerDelta => Position[0] - PrevPosition[0];
    public static Vector2 GetPointerPosition(int id) => id is >= 0 and < MaxPointers ? Position[id] : Vector2.Zero;

    public static bool GetKeyDown(Key key) => Enabled && KeyIndex(key) is int k and > 0 && KeyHeld[k] && !KeyPrev[k];
    public static bool GetKey(Key key) => Enabled && KeyIndex(key) is int k and > 0 && KeyHeld[k];
    public static bool GetKeyUp(Key key) => Enabled && KeyIndex(key) is int k and > 0 && !KeyHeld[k] && KeyPrev[k];

    public static bool AnyKey
    {
        get
        {
            if (!Enabled) return false;
            for (int k = 1; k < KeyCount; k++) if (KeyHeld[k]) return true;
            for (int i = 0; i < MaxPointers; i++) if (Held[i]) return true;
            return false;
        }
    }

    public static bool AnyKeyDown
    {
        get
        {
            if (!Enabled) return false;
            for (int k = 1; k < KeyCount; k++) if (KeyHeld[k] && !KeyPrev[k]) return true;
            for (int i = 0; i < MaxPointers; i++) if (Down[i]) return true;
            return false;
        }
    }

    private static int KeyIndex(Key key) => (int)key is int k && k < KeyCount ? k : 0;
}
