using System.Numerics;
using Platform.Core;
using Raylib_cs;

namespace Platform.Window;

/// <summary>
/// The presses and releases the window received, in the order it received them, handed to <see cref="Input"/> at
/// the start of each frame with at most one change per button or key and frame: a click shorter than a frame is a
/// press in one frame and a release in the next, and a second click that arrived in the same frame follows in the
/// two frames after. The mouse's left button is the primary pointer; positions are window points (pixels from the
/// top left). Several window keys may feed one game key (Enter and keypad Enter): it is held while any of them is.
/// </summary>
public sealed class WindowInput
{
    private const int KeyCount = (int)Key.F12 + 1;
    private const int NativeKeyCount = 512;

    private readonly record struct Change(Key Key, bool Down, Vector2 Point); // Key.None: the pointer

    private readonly Queue<Change> _pending = new();
    private readonly bool[] _keyQueued = new bool[KeyCount];        // each key's state once the queue is applied
    private readonly int[] _keyAppliedFrame = new int[KeyCount];
    private readonly int[] _nativeHeldCount = new int[KeyCount];    // window keys held, per game key
    private readonly bool[] _nativeHeld = new bool[NativeKeyCount];
    private int _frame;
    private int _pendingPointer;
    private bool _pointerQueued;
    private bool _pointerDown;

    /// <summary>Changes received and not yet handed to the game.</summary>
    public int Pending => _pending.Count;

    /// <summary>The primary pointer went down or up at a window point; a repeat of its current state is ignored.</summary>
    public void Pointer(bool down, Vector2 windowPoint)
    {
        if (down == _pointerQueued) return;
        _pointerQueued = down;
        _pendingPointer++;
        _pending.Enqueue(new Change(Core.Key.None, down, windowPoint));
    }

    /// <summary>A game key went down or up; a repeat of its current state is ignored.</summary>
    public void GameKey(Key key, bool down)
    {
        int k = (int)key;
        if (k <= 0 || k >= KeyCount || _keyQueued[k] == down) return;
        _keyQueued[k] = down;
        _pending.Enqueue(new Change(key, down, default));
    }

    /// <summary>A window key (Raylib's code) went down or up; keys the game does not read are ignored.</summary>
    public void NativeKey(int code, bool down)
    {
        if (code <= 0 || code >= NativeKeyCount || _nativeHeld[code] == down) return;
        var key = KeyMap.Lookup[code];
        if (key == Core.Key.None) return;
        _nativeHeld[code] = down;
        int held = _nativeHeldCount[(int)key] += down ? 1 : -1;
        if (held == (down ? 1 : 0)) GameKey(key, down);
    }

    /// <summary>
    /// Hands this frame's changes to <see cref="Input"/>, oldest first, stopping at the first change to a button or
    /// key that already changed in this frame (it waits for the next). Without a change of its own, the pointer
    /// follows <paramref name="hover"/> (the mouse's point now), once every press and release before it is applied.
    /// </summary>
    public void Apply(Vector2? hover, int screenHeight)
    {
        _frame++;
        bool pointerChanged = false;
        while (_pending.TryPeek(out var c))
        {
            if (c.Key == Core.Key.None)
            {
                if (pointerChanged) break;
                pointerChanged = true;
                _pendingPointer--;
                _pointerDown = c.Down;
                Input.SetPointer(0, WindowHost.ToPointerPosition(c.Point, screenHeight), c.Down);
            }
            else
            {
                int k = (int)c.Key;
                if (_keyAppliedFrame[k] == _frame) break;
                _keyAppliedFrame[k] = _frame;
                Input.SetKey(c.Key, c.Down);
            }
            _pending.Dequeue();
        }
        if (!pointerChanged && _pendingPointer == 0 && hover is Vector2 point)
            Input.SetPointer(0, WindowHost.ToPointerPosition(point, screenHeight), _pointerDown);
    }

    /// <summary>
    /// Reads the mouse and keyboard state Raylib polled, for when the window's events cannot be received one by one:
    /// changes between two frames, and keys pressed and released within one frame from Raylib's key queue (a mouse
    /// click that short is not seen this way).
    /// </summary>
    internal void PollRaylib()
    {
        var point = Raylib.GetMousePosition();
        Pointer(Raylib.IsMouseButtonDown(MouseButton.Left), point);
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            if (Raylib.IsKeyDown((KeyboardKey)code)) continue;
            NativeKey(code, true);
            NativeKey(code, false);
        }
        foreach (var (_, rl) in KeyMap.Pairs) NativeKey((int)rl, Raylib.IsKeyDown(rl));
    }
}
