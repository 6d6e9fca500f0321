using System.Numerics;
using Platform.Core;

namespace Platform.Render;

/// <summary>
/// Everything that decides one frame's picture, written down value by value and compared, as it is written, with
/// what the last drawn frame wrote. Values compare exactly (numbers bit for bit, objects by reference, strings by
/// their characters), so equal records are the same picture. A part that cannot say what its picture depends on
/// calls <see cref="Unknown"/>: that frame is drawn, and so is the one after it. Nothing is allocated once the
/// record has grown to the frame's size.
/// </summary>
internal sealed class PictureKey
{
    private long[] _values, _drawnValues;
    private object?[] _refs, _drawnRefs;
    private int _valueCount, _refCount, _drawnValueCount, _drawnRefCount;
    private bool _differs, _unknown, _haveDrawn;

    public PictureKey(int values = 512, int objects = 128)
    {
        _values = new long[values];
        _drawnValues = new long[values];
        _refs = new object?[objects];
        _drawnRefs = new object?[objects];
    }

    /// <summary>The part being written (for the diagnostics' "what changed").</summary>
    private string _part = "";

    /// <summary>The part where this record first differed from the drawn one (null while they agree).</summary>
    public string? FirstChange { get; private set; }

    /// <summary>Whether what was written so far differs from the last drawn frame's record, or has a part of unknown picture.</summary>
    /// <summary>The first part of this record whose picture is not known (null when every part's is).</summary>
    public string? UnknownPart { get; private set; }

    public bool Changed => _differs || _unknown || _valueCount != _drawnValueCount || _refCount != _drawnRefCount;

    public void Begin()
    {
        _valueCount = _refCount = 0;
        _lastComponent = null;
        _unknown = false;
        UnknownPart = null;
        _differs = !_haveDrawn;
        FirstChange = _haveDrawn ? null : "the picture on screen is not known";
    }

    /// <summary>Names the part written next (a constant string: nothing is built).</summary>
    public void Part(string name) => _part = name;

    /// <summary>The picture of the part being written depends on more than it can say: the frame is drawn.</summary>
    public void Unknown()
    {
        if (!_unknown) UnknownPart = _part;
        _unknown = true;
    }

    public void Add(long v)
    {
        if (_valueCount == _values.Length) Array.Resize(ref _values, _values.Length * 2);
        if (!_differs && (_valueCount >= _drawnValueCount || _drawnValues[_valueCount] != v)) Differs();
        _values[_valueCount++] = v;
    }

    public void Add(int v) => Add((long)v);
    public void Add(bool v) => Add(v ? 1L : 0L);
    public void Add(float v) => Add((long)BitConverter.SingleToInt32Bits(v));
    public void Add(Vector2 v) { Add(v.X); Add(v.Y); }
    public void Add(Vector3 v) { Add(v.X); Add(v.Y); Add(v.Z); }
    public void Add(Vector4 v) { Add(v.X); Add(v.Y); Add(v.Z); Add(v.W); }
    public void Add(Color c) { Add(c.R); Add(c.G); Add(c.B); Add(c.A); }
    public void Add(UI.Rect r) { Add(r.X); Add(r.Y); Add(r.Width); Add(r.Height); }

    public void Add(in Matrix4x4 m)
    {
        Add(m.M11); Add(m.M12); Add(m.M13); Add(m.M14);
        Add(m.M21); Add(m.M22); Add(m.M23); Add(m.M24);
        Add(m.M31); Add(m.M32); Add(m.M33); Add(m.M34);
        Add(m.M41); Add(m.M42); Add(m.M43); Add(m.M44);
    }

    /// <summary>
    /// A pose in the world (an object's or a camera's), equal to the drawn one within a millionth of each entry (at
    /// least a millionth of a unit): far less than the smallest step a pixel's edge is placed by, and a body resting
    /// under physics or a camera following it moves by about that much each step. A slow drift still counts once it
    /// adds up, as it is measured from the drawn pose.
    /// </summary>
    public void AddPose(in Matrix4x4 m)
    {
        AddNear(m.M11); AddNear(m.M12); AddNear(m.M13); Add(m.M14);
        AddNear(m.M21); AddNear(m.M22); AddNear(m.M23); Add(m.M24);
        AddNear(m.M31); AddNear(m.M32); AddNear(m.M33); Add(m.M34);
        AddNear(m.M41); AddNear(m.M42); AddNear(m.M43); Add(m.M44);
    }

    private void AddNear(float v)
    {
        if (_valueCount == _values.Length) Array.Resize(ref _values, _values.Length * 2);
        if (!_differs)
        {
            if (_valueCount >= _drawnValueCount) Differs();
            else
            {
                float was = BitConverter.Int32BitsToSingle((int)_drawnValues[_valueCount]);
                if (!(MathF.Abs(was - v) <= 1E-6f * MathF.Max(1f, MathF.Abs(was)))) Differs();
            }
        }
        _values[_valueCount++] = BitConverter.SingleToInt32Bits(v);
    }

    /// <summary>An object by reference (a string by its characters).</summary>
    public void Add(object? o)
    {
        if (_refCount == _refs.Length) Array.Resize(ref _refs, _refs.Length * 2);
        if (!_differs)
        {
            if (_refCount >= _drawnRefCount) Differs();
            else
            {
                var was = _drawnRefs[_refCount];
                if (!ReferenceEquals(was, o) && !(was is string a && o is string b && string.Equals(a, b, StringComparison.Ordinal))) Differs();
            }
        }
        _refs[_refCount++] = o;
        if (o is Component) _lastComponent = o;
    }

    private void Differs()
    {
        _differs = true;
        if (FirstChange is null) FirstChange = _lastComponent is Component c ? $"{_part}: {c.GetType().Name} '{c.SceneObject.Path}'" : _part;
    }

    // the last component written: what the difference belongs to, for the diagnostics
    private object? _lastComponent;

    /// <summary>The frame just written was drawn: its record is the one the next frames compare with.</summary>
    public void Drawn()
    {
        int older = _drawnRefCount;
        (_values, _drawnValues) = (_drawnValues, _values);
        (_refs, _drawnRefs) = (_drawnRefs, _refs);
        _drawnValueCount = _valueCount;
        _drawnRefCount = _refCount;
        Array.Clear(_refs, 0, older); // what the older record held is let go of
        _valueCount = _refCount = 0;
        // a picture with a part of unknown content is never taken for the next one
        _haveDrawn = !_unknown;
    }

    /// <summary>Forgets the drawn picture: the next frame is drawn whatever it holds.</summary>
    public void Forget() => _haveDrawn = false;
}
