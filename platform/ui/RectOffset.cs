/*
 * Holds four integer paddings and tells layout about edits: each property setter bumps the shared
 * LayoutGroup.InputVersion, even when the value stays the same.
 */
namespace Platform.UI;

/// <summary>Padding inside a layout group, in canvas units.</summary>
public sealed class RectOffset
{
    private int _left, _right, _top, _bottom;

    public RectOffset() { }

    /// <summary>
    /// Writes the fields directly, so constructing a padding leaves LayoutGroup.InputVersion alone.
    /// </summary>
    public RectOffset(int left, int right, int top, int bottom)
    {
        _left = left; _right = right; _top = top; _bottom = bottom;
    }

    public int Left { get => _left; set { _left = value; LayoutGroup.InputVersion++; } }
    public int Right { get => _right; set { _right = value; LayoutGroup.InputVersion++; } }
    public int Top { get => _top; set { _top = value; LayoutGroup.InputVersion++; } }
    public int Bottom { get => _bottom; set { _bottom = value; LayoutGroup.InputVersion++; } }
    public int Horizontal => _left + _right;
    public int Vertical => _top + _bottom;
}
