using System.Numerics;
using Platform.Core;
using Platform.Render;

namespace Game.Vehicles;

/// <summary>
/// The tyre marks of the vehicle as one dynamic mesh of the level: a ring of mark points, each with a left and a right
/// edge, joined into quads whose opacity follows the skid intensity, each slot's quad at its own place in the mesh.
/// The quads that changed are written in the frame after any mark was added; every buffer is allocated once at wake.
/// </summary>
public sealed class Skidmarks : Component
{
    public sealed class MarkSection
    {
        public Vector3 pos;
        public Vector3 normal;
        public Vector4 tangent;
        public Vector3 posl, posr;
        public float intensity;
        public int lastIndex;
    }

    private static Skidmarks? instance;

    public int maxMarks = 1024;
    public float markWidth = 0.275f;
    public float groundOffset = 0.02f;
    public float minDistance = 0.1f;
    public bool useFixedYPos;
    public float fixedYPos;
    public Vector3 defaultUp = new(0f, -1f, 0f);
    [NonSerialized] public int numMarks;
    [NonSerialized] public int indexShift;
    [NonSerialized] public MarkSection[] skidmarks = Array.Empty<MarkSection>();
    [NonSerialized] public Vector3[] vertices = Array.Empty<Vector3>();
    [NonSerialized] public Color[] colors = Array.Empty<Color>();
    [NonSerialized] public Vector2[] uvs = Array.Empty<Vector2>();
    [NonSerialized] public int[] triangles = Array.Empty<int>();
    [NonSerialized] public Mesh? mesh;
    [NonSerialized] public bool updated;

    private static readonly Vector2 Uv00 = new(0f, 0f), Uv01 = new(0f, 1f), Uv10 = new(1f, 0f), Uv11 = new(1f, 1f);

    static Skidmarks() => Runtime.WorldReset += () => instance = null;

    /// <summary>The scene's skid marks; searched for when none is known, with an error when the scene has none.</summary>
    public static Skidmarks? Instance
    {
        get
        {
            if (instance is null || instance.IsDestroyed) instance = SceneObject.FindFirstOfType<Skidmarks>();
            if (instance is null) EngineLog.Error("[Kalvi] Skidmarks not found!");
            return instance;
        }
    }

    /// <summary>The skid marks of the loaded level, without a search: every level's marks claim this when they wake.</summary>
    public static Skidmarks? Current => instance is { IsDestroyed: false } s ? s : null;

    protected override void Wake()
    {
        instance = this;
        mesh = new Mesh("Skidmarks");
        var filter = GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>();
        filter.SharedMesh = mesh;
        int n = Math.Max(1, maxMarks);
        maxMarks = n;
        skidmarks = new MarkSection[n];
        for (int i = 0; i < n; i++) skidmarks[i] = new MarkSection();
        vertices = new Vector3[4 * n];
        colors = new Color[4 * n];
        uvs = new Vector2[4 * n];
        triangles = new int[6 * n];
        drawn = new bool[n];
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Adds a mark with the default normal; returns its running number, <paramref name="lastIndex"/> when the point was too close, or -1.</summary>
    public int AddSkidMark(Vector3 pos, float intensity, int lastIndex) => Add(pos, defaultUp, intensity, lastIndex, true);

    /// <summary>Adds a mark with an explicit normal, without the minimum-distance test.</summary>
    public int AddSkidMark(Vector3 pos, Vector3 normal, float intensity, int lastIndex) => Add(pos, normal, intensity, lastIndex, false);

    private int Add(Vector3 pos, Vector3 normal, float intensity, int lastIndex, bool distanceTest)
    {
        intensity = MathF.Min(intensity, 1f);
        if (intensity < 0f || markWidth <= 0f || skidmarks.Length == 0) return -1;
        if (useFixedYPos) pos.Y = fixedYPos;
        var curr = skidmarks[numMarks % maxMarks];
        curr.pos = pos + normal * groundOffset;
        if (distanceTest && lastIndex != -1 && Vector3.Distance(curr.pos, skidmarks[lastIndex % maxMarks].pos) < minDistance) return lastIndex;
        curr.normal = normal;
        curr.intensity = intensity;
        curr.lastIndex = lastIndex;
        if (lastIndex != -1)
        {
            var last = skidmarks[lastIndex % maxMarks];
            var cross = Vector3.Cross(curr.pos - last.pos, curr.normal);
            // a wheel that moves along the normal (dropping straight down) gives no side: keep the trail's last one
            var side = cross.LengthSquared() > 1E-12f ? Vector3.Normalize(cross)
                : last.tangent.LengthSquared() > 0f ? new Vector3(last.tangent.X, last.tangent.Y, last.tangent.Z) : Vector3.UnitX;
            var half = side * (markWidth * 0.5f);
            curr.posl = curr.pos + half;
            curr.posr = curr.pos - half;
            curr.tangent = new Vector4(side, 1f);
            if (last.lastIndex == -1)
            {
                last.tangent = curr.tangent;
                last.posl = curr.pos + half;
                last.posr = curr.pos - half;
            }
        }
        updated = true;
        return numMarks++;
    }

    public void ClearSkidmarks()
    {
        numMarks = 0;
        builtMarks = 0;
        Array.Clear(vertices);
        Array.Clear(colors);
        Array.Clear(drawn);
        if (mesh is null) return;
        mesh.Clear();
        meshFilled = false;
    }

    /// <summary>
    /// Brings the mesh up to date: each ring slot has its quad at the same place (from its mark's previous point to
    /// it), so only the quads of the marks added since the last rebuild and of those whose previous point has just
    /// been overwritten change; a quad not drawn is collapsed to a point.
    /// </summary>
    protected override void LateUpdate()
    {
        if (!updated || markWidth <= 0f || mesh is null) return;
        updated = false;
        if (!meshFilled)
        {
            // the whole ring's layout once: every quad collapsed, the indices and texture coordinates fixed
            for (int q = 0; q < maxMarks; q++)
            {
                int v = 4 * q, t = 6 * q;
                uvs[v] = Uv00;
                uvs[v + 1] = Uv10;
                uvs[v + 2] = Uv01;
                uvs[v + 3] = Uv11;
                triangles[t] = v;
                triangles[t + 1] = v + 2;
                triangles[t + 2] = v + 1;
                triangles[t + 3] = v + 2;
                triangles[t + 4] = v + 3;
                triangles[t + 5] = v + 1;
            }
            mesh.Vertices = vertices;
            mesh.Triangles = triangles;
            mesh.Colors = colors;
            mesh.Uv = uvs;
            meshFilled = true;
        }
        // the marks added since the last rebuild (at most a ring's worth)
        for (int r = Math.Max(builtMarks, numMarks - maxMarks); r < numMarks; r++) WriteQuad(r % maxMarks);
        builtMarks = numMarks;
        // quads whose previous point has been overwritten since
        for (int i = 0; i < numMarks && i < maxMarks; i++)
            if (drawn[i] && !IsDrawn(skidmarks[i])) WriteQuad(i);
    }

    /// <summary>Whether a mark's quad is drawn: it has a previous point and that point is still in the ring.</summary>
    private bool IsDrawn(MarkSection mark) => mark.lastIndex != -1 && mark.lastIndex > numMarks - maxMarks;

    private void WriteQuad(int slot)
    {
        var curr = skidmarks[slot];
        int v = 4 * slot;
        drawn[slot] = IsDrawn(curr);
        if (drawn[slot])
        {
            var last = skidmarks[curr.lastIndex % maxMarks];
            vertices[v] = last.posl;
            vertices[v + 1] = last.posr;
            vertices[v + 2] = curr.posl;
            vertices[v + 3] = curr.posr;
            colors[v] = colors[v + 1] = new Color(0f, 0f, 0f, last.intensity);
            colors[v + 2] = colors[v + 3] = new Color(0f, 0f, 0f, curr.intensity);
        }
        else
        {
            vertices.AsSpan(v, 4).Clear();
            colors.AsSpan(v, 4).Clear();
        }
        mesh!.SetVertices(v, vertices.AsSpan(v, 4));
        mesh.SetColors(v, colors.AsSpan(v, 4));
    }

    // the running number of marks when the mesh was last rebuilt, whether each slot's quad is drawn, and whether the
    // mesh holds the ring's layout
    private int builtMarks;
    private bool[] drawn = Array.Empty<bool>();
    private bool meshFilled;
}
