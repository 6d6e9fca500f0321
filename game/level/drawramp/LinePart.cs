using System.Globalization;
using System.Numerics;
using Platform.Core;
using Platform.UI;

namespace Game.Level.DrawRamp;

/// <summary>
/// One drawn piece of the ramp on the drawing canvas: a rectangle whose anchored position is the piece's start,
/// its height the piece's length and its z rotation the piece's angle; the next piece starts at its end marker.
/// </summary>
public sealed class LinePart : Component
{
    public const string ValueStringFormat = "{0};{1};{2};{3}";

    public RectTransform? rectTrans;
    public Transform? trans;
    public RectTransform? endPos;

    [NonSerialized] public bool completed;
    [NonSerialized] public Vector2 currentPos;
    [NonSerialized] public Vector2 currentSize;
    [NonSerialized] public float currentRot;

    private RectTransform Rect => rectTrans ??= (Transform as RectTransform)!;

    protected override void Wake()
    {
        ReadState();
        (trans ?? Transform).LocalScale = Vector3.One;
    }

    /// <summary>Takes the rectangle's present position, size and angle as the piece's values.</summary>
    public void ReadState()
    {
        var r = Rect;
        if (r is null) return;
        currentPos = r.AnchoredPosition;
        currentSize = r.SizeDelta;
        currentRot = r.LocalEulerAngles.Z;
    }

    /// <summary>The piece as its stored record: start x, start y, length and angle, written in the invariant culture.</summary>
    public string GetStringValue() =>
        string.Format(CultureInfo.InvariantCulture, ValueStringFormat, currentPos.X, currentPos.Y, currentSize.Y, currentRot);

    /// <summary>
    /// Sets the piece from a stored record; false (the piece keeps its values) when the record has fewer than four
    /// numbers or one does not parse. Records of an earlier version were written with the player's culture, so a
    /// number that is not invariant text is read in the current culture as well.
    /// </summary>
    public bool SetStringValue(string value)
    {
        var fields = value.Split(';');
        if (fields.Length < 4) return false;
        var v = new float[4];
        for (int i = 0; i < 4; i++)
            if (!TryParse(fields[i], out v[i])) return false;
        SetPos(new Vector2(v[0], v[1]), v[2], Quat.Euler(0f, 0f, v[3]));
        return true;
    }

    private static bool TryParse(string text, out float value)
    {
        const NumberStyles style = NumberStyles.Float;
        if (float.TryParse(text, style, CultureInfo.InvariantCulture, out value) && float.IsFinite(value)) return true;
        return float.TryParse(text, style, CultureInfo.CurrentCulture, out value) && float.IsFinite(value);
    }

    public void SetPos(Vector2 position, float length, Quaternion rotation)
    {
        var r = Rect;
        currentSize.Y = length;
        r.SizeDelta = new Vector2(currentSize.X, length);
        r.AnchoredPosition = position;
        currentPos = position;
        SetRot(rotation);
    }

    public void SetRot(Quaternion rotation)
    {
        Rect.LocalRotation = rotation;
        currentRot = Rect.LocalEulerAngles.Z;
    }

    public Vector3 GetEndPos() => endPos?.AnchoredPosition3D ?? Vector3.Zero;

    public Vector3 GetEndWorldPos() => (endPos ?? (Transform)Rect).Position;
}
