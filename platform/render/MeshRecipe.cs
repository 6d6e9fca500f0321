using System.Numerics;
using Platform.Core;

namespace Platform.Render;

/// <summary>
/// One part of a mesh as content writes it (content/resources/meshes/NAME.json, or inline in a mesh field): a
/// shape by <see cref="type"/> with the values that shape takes, placed by <see cref="position"/>,
/// <see cref="rotation"/> and <see cref="scale"/>, painted with a vertex <see cref="color"/> and put in a
/// <see cref="submesh"/> (both only where an inner part has not set its own). The format is described in
/// platform/content/README.md; <see cref="MeshRecipes"/> makes the meshes.
/// </summary>
public sealed class MeshRecipe
{
    /// <summary>box, roundedBox, wedge, cylinder, sphere, capsule, plane, quad, extrude, lathe, merge or mesh.</summary>
    public string type = "";

    // ---- the shapes' own values (each shape takes some of them) ----
    public float[]? size;
    public float? radius;
    public float? height;
    public int? segments;
    public int? rings;
    public ProfilePoint[]? profile;
    public string? axis;
    public float? length;
    public bool? closed;
    public float? crease;
    public MeshRecipe[]? parts;
    public string? mesh;

    // ---- every part ----
    public Vector3 position;
    public Quaternion rotation = Quaternion.Identity;
    public Vector3 scale = Vector3.One;
    public Color? color;
    public int? submesh;
    /// <summary>Every face shaded flat (a faceted, low-poly look).</summary>
    public bool flat;
    /// <summary>Moves each point of the part in or out from its centre by up to this much (rocks); see <see cref="seed"/>.</summary>
    public float noise;
    public int seed;
    /// <summary>Vertex colours of the part (its inner parts' too) painted over: "#RRGGBB" of a colour it has to the one it gets.</summary>
    public Dictionary<string, Color>? repaint;
}
