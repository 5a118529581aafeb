using System.Numerics;

namespace Engine;

public enum ShapeKind
{
    Box,
    Cylinder,
    Sphere,

    /// <summary>A flat square in the local x-z plane, facing up.</summary>
    Plane,
    Cone,
}

/// <summary>
/// Draws one simple shape with the object's world transform: a box, cylinder (upright, along local y),
/// sphere, plane or cone, of <see cref="Size"/> around <see cref="Offset"/>, in a colour with light shading.
/// The window draws every enabled renderer on an active object; the headless host draws nothing.
/// </summary>
public sealed class ShapeRenderer : Component
{
    [field: SerializeField]
    public ShapeKind Shape { get; set; } = ShapeKind.Box;

    [field: SerializeField]
    public Color Color { get; set; } = Color.White;

    /// <summary>Full extents in local units (for a cylinder: diameter in x and z, height in y).</summary>
    [field: SerializeField]
    public Vector3 Size { get; set; } = Vector3.One;

    [field: SerializeField]
    public Vector3 Offset { get; set; }

    /// <summary>Drawn without shading, as a light source or a glow would be.</summary>
    [field: SerializeField]
    public bool Unlit { get; set; }

    /// <summary>Draws a darker outline around boxes, which helps read small models.</summary>
    [field: SerializeField]
    public bool Outline { get; set; }
}
