using System.Numerics;
using Platform.Core;
using Platform.Render;

namespace Game.Vehicles;

/// <summary>
/// The tyre marks of the vehicle as one dynamic mesh of the level: a ring of mark points, each with a left and a right
/// edge, joined into quads whose opacity follows the skid intensity. The mesh is rebuilt in the frame after any mark
/// was added; every buffer is allocated once at wake.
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
        vertices = new Vector3[4 * maxMarks];
        colors = new Color[4 * maxMarks];
        uvs = new Vector2[4 * maxMarks];
        triangles = new int[6 * maxMarks];
        uploadedQuads = 0;
        if (mesh is null) return;
        mesh.Vertices = vertices;
        mesh.Triangles = triangles;
        mesh.Colors = colors;
        mesh.Uv = uvs;
        mesh.Clear();
    }

    protected override void LateUpdate()
    {
        if (!updated || markWidth <= 0f || mesh is null) return;
        updated = false;
        int s = 0;
        for (int i = 0; i < numMarks && i < maxMarks; i++)
        {
            var curr = skidmarks[i];
            if (curr.lastIndex == -1 || curr.lastIndex <= numMarks - maxMarks) continue;
            var last = skidmarks[curr.lastIndex % maxMarks];
            int v = 4 * s;
            vertices[v] = last.posl;
            vertices[v + 1] = last.posr;
            vertices[v + 2] = curr.posl;
            vertices[v + 3] = curr.posr;
            colors[v] = colors[v + 1] = new Color(0f, 0f, 0f, last.intensity);
            colors[v + 2] = colors[v + 3] = new Color(0f, 0f, 0f, curr.intensity);
            if (s >= uploadedQuads)
            {
                uvs[v] = Uv00;
                uvs[v + 1] = Uv10;
                uvs[v + 2] = Uv01;
                uvs[v + 3] = Uv11;
                int t = 6 * s;
                triangles[t] = v;
                triangles[t + 1] = v + 2;
                triangles[t + 2] = v + 1;
                triangles[t + 3] = v + 2;
                triangles[t + 4] = v + 3;
                triangles[t + 5] = v + 1;
            }
            s++;
        }
        // the index and texture-coordinate buffers hold one fixed pattern a quad: they are written and go to the
        // mesh only for quads past the most ever written, the positions and opacities every time
        mesh.Vertices = vertices;
        if (s > uploadedQuads)
        {
            uploadedQuads = s;
            mesh.Triangles = triangles;
            mesh.Uv = uvs;
        }
        mesh.Colors = colors;
    }

    private int uploadedQuads;
}
