using System.Numerics;
using Platform.Core;

namespace Platform.Render;

/// <summary>
/// How a surface is drawn: colour ("_Color", with alpha), main texture ("_MainTex") with per-texture offset and
/// scale, emission ("_EmissionColor") and any further named colours, floats and textures the game sets. Materials
/// with a render queue of 3000 or more (<see cref="Transparent"/>) draw after the opaque ones, back to front, blended.
/// A float "_FogDisabled" other than 0 draws without fog; a shader name containing "Unlit" draws without lighting.
/// The configurable shader "CustomMobile/Universal" draws what its keywords compile in once any is set (see
/// <see cref="UniversalShaderName"/>).
/// </summary>
public sealed class Material
{
    public const string ColorProperty = "_Color";
    public const string MainTextureProperty = "_MainTex";
    public const string EmissionColorProperty = "_EmissionColor";
    public const int GeometryQueue = 2000;
    public const int TransparentQueue = 3000;
    /// <summary>
    /// The configurable mobile shader. With keywords set it draws unlit under "LIGHTING_UNLIT", without fog under
    /// "DISABLE_FOG", its main texture only under "USE_TEXTURE" and its tint only under "USE_COLOR" or
    /// "USE_COLOR_AND_VC"; blending follows the render queue like any material. Normal maps, reflections, vertex
    /// colours and the alpha test are not drawn; Blinn-Phong and Oren-Nayar light as Lambert. Without any keyword it
    /// draws as a standard material.
    /// </summary>
    public const string UniversalShaderName = "CustomMobile/Universal";

    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (Vector2 offset, Vector2 scale)> _textureTransforms = new(StringComparer.Ordinal);
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _tags = new(StringComparer.Ordinal);
    private int _renderQueue = GeometryQueue;
    private string _shaderName = "Standard";
    // Bumped by every change; the scene pass keeps what it draws with until then.
    private int _version;
    private DrawState _drawState;
    private int _drawStateVersion = -1;

    /// <summary>What the scene pass draws a surface with: texture, its scale and offset, colour, emission, lighting and fog.</summary>
    internal readonly record struct DrawState(Texture? Texture, Vector4 Uv, Color Color, Vector3 Emission, bool Lit, bool Fog);

    /// <summary>Changes with every property set (what the frame's picture record compares).</summary>
    internal int Version => _version;

    internal DrawState State
    {
        get
        {
            if (_drawStateVersion != _version)
            {
                var scale = MainTextureScale;
                var offset = MainTextureOffset;
                var e = EmissionColor;
                bool universal = _keywords.Count > 0 && _shaderName == UniversalShaderName;
                var texture = universal && !_keywords.Contains("USE_TEXTURE") ? null : MainTexture;
                var color = universal && !_keywords.Contains("USE_COLOR") && !_keywords.Contains("USE_COLOR_AND_VC")
                    ? new Color(1f, 1f, 1f, Color.A) : Color;
                bool lit = universal ? !_keywords.Contains("LIGHTING_UNLIT") : Lit;
                bool fog = FogEnabled && !(universal && _keywords.Contains("DISABLE_FOG"));
                _drawState = new DrawState(texture, new Vector4(scale.X, scale.Y, offset.X, offset.Y), color, new Vector3(e.R, e.G, e.B), lit, fog);
                _drawStateVersion = _version;
            }
            return _drawState;
        }
    }

    public Material(string name = "Material")
    {
        Name = name;
        _colors[ColorProperty] = Color.White;
        _colors[EmissionColorProperty] = Color.Black;
    }

    /// <summary>A copy with every property of <paramref name="source"/>.</summary>
    public Material(Material source) : this(source.Name)
    {
        ShaderName = source.ShaderName;
        _renderQueue = source._renderQueue;
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
        foreach (var kv in source._textureTransforms) _textureTransforms[kv.Key] = kv.Value;
        foreach (var k in source._keywords) _keywords.Add(k);
        foreach (var kv in source._tags) _tags[kv.Key] = kv.Value;
    }

    public string Name { get; set; }

    /// <summary>The shader's name; kept for the game's material tools ("Unlit" in it switches lighting off).</summary>
    public string ShaderName { get => _shaderName; set { _shaderName = value; _version++; } }

    public Color Color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    public Color EmissionColor
    {
        get => GetColor(EmissionColorProperty);
        set => SetColor(EmissionColorProperty, value);
    }

    public Texture? MainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    public Vector2 MainTextureOffset
    {
        get => GetTextureOffset(MainTextureProperty);
        set => SetTextureOffset(MainTextureProperty, value);
    }

    public Vector2 MainTextureScale
    {
        get => GetTextureScale(MainTextureProperty);
        set => SetTextureScale(MainTextureProperty, value);
    }

    public int RenderQueue
    {
        get => _renderQueue;
        set
        {
            if (value is < 0 or > 5000) { Error($"render queue {value} ignored; queues are 0 to 5000"); return; }
            _renderQueue = value;
            _version++;
        }
    }

    public bool Transparent
    {
        get => _renderQueue >= TransparentQueue;
        set
        {
            if (value && _renderQueue < TransparentQueue) _renderQueue = TransparentQueue;
            else if (!value && _renderQueue >= TransparentQueue) _renderQueue = GeometryQueue;
            _version++;
        }
    }

    public bool Lit => !ShaderName.Contains("Unlit", StringComparison.OrdinalIgnoreCase);
    public bool FogEnabled => GetFloat("_FogDisabled") == 0f;

    // ---- named properties ----

    public bool HasProperty(string name) =>
        _colors.ContainsKey(name) || _floats.ContainsKey(name) || _textures.ContainsKey(name);

    public void SetColor(string name, Color value)
    {
        if (!float.IsFinite(value.R) || !float.IsFinite(value.G) || !float.IsFinite(value.B) || !float.IsFinite(value.A))
        { Error($"non-finite colour for {name} ignored"); return; }
        _colors[name] = value;
        _version++;
    }

    /// <summary>The colour, or black with alpha 0 when it was never set.</summary>
    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Color.Clear;

    public void SetFloat(string name, float value)
    {
        if (!float.IsFinite(value)) { Error($"non-finite value for {name} ignored"); return; }
        _floats[name] = value;
        _version++;
    }

    /// <summary>The value, or 0 when it was never set.</summary>
    public float GetFloat(string name) => _floats.TryGetValue(name, out var f) ? f : 0f;

    public void SetInt(string name, int value) => SetFloat(name, value);
    public int GetInt(string name) => (int)GetFloat(name);

    public void SetTexture(string name, Texture? texture)
    {
        _textures[name] = texture;
        _version++;
    }
    public Texture? GetTexture(string name) => _textures.TryGetValue(name, out var t) ? t : null;

    public void SetTextureOffset(string name, Vector2 offset)
    {
        if (!float.IsFinite(offset.X) || !float.IsFinite(offset.Y)) { Error($"non-finite offset for {name} ignored"); return; }
        _textureTransforms[name] = (offset, GetTextureScale(name));
        _version++;
    }

    public Vector2 GetTextureOffset(string name) => _textureTransforms.TryGetValue(name, out var t) ? t.offset : Vector2.Zero;

    public void SetTextureScale(string name, Vector2 scale)
    {
        if (!float.IsFinite(scale.X) || !float.IsFinite(scale.Y)) { Error($"non-finite scale for {name} ignored"); return; }
        _textureTransforms[name] = (GetTextureOffset(name), scale);
        _version++;
    }

    public Vector2 GetTextureScale(string name) => _textureTransforms.TryGetValue(name, out var t) ? t.scale : Vector2.One;

    public void EnableKeyword(string keyword) { if (_keywords.Add(keyword)) _version++; }
    public void DisableKeyword(string keyword) { if (_keywords.Remove(keyword)) _version++; }
    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    /// <summary>Sets a tag the shader's own tags would give ("RenderType"); an empty value removes the override.</summary>
    public void SetOverrideTag(string tag, string value)
    {
        if (string.IsNullOrEmpty(value)) _tags.Remove(tag);
        else _tags[tag] = value;
    }

    /// <summary>The tag's override, or <paramref name="defaultValue"/> when none is set.</summary>
    public string GetTag(string tag, string defaultValue = "") => _tags.TryGetValue(tag, out var v) ? v : defaultValue;

    private void Error(string message) => EngineLog.Error($"Material '{Name}': {message}");

    public override string ToString() => Name;
}
