using Platform.Core;
using Platform.Render;

namespace Game.Presentation.Shading;

/// <summary>One material found by the material inventory and the objects that use it.</summary>
public record struct SceneObjectMat(string matName, Material mat, List<SceneObject> objects);
