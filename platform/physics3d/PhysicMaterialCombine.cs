namespace Platform.Physics3D;

/// <summary>How the friction or bounciness of two touching materials combine. When the two differ, the later in this list wins.</summary>
public enum PhysicMaterialCombine { Average, Minimum, Multiply, Maximum }
