using System.Numerics;
using Engine;

/// <summary>Small helpers that build the models of the templates out of the renderer's shapes.</summary>
public static class ModelKit
{
    public static readonly Color Asphalt = new(0.36f, 0.37f, 0.40f);
    public static readonly Color Curb = new(0.55f, 0.52f, 0.47f);
    public static readonly Color Rubber = new(0.13f, 0.13f, 0.14f);
    public static readonly Color Steel = new(0.42f, 0.44f, 0.47f);
    public static readonly Color Glass = new(0.62f, 0.82f, 0.95f);
    public static readonly Color Lamp = new(1f, 0.95f, 0.7f);
    public static readonly Color Hazard = new(0.98f, 0.78f, 0.12f);
    public static readonly Color Wood = new(0.66f, 0.47f, 0.27f);
    public static readonly Color Sand = new(0.90f, 0.78f, 0.50f);
    public static readonly Color Concrete = new(0.72f, 0.72f, 0.70f);
    public static readonly Color Leaf = new(0.30f, 0.62f, 0.30f);
    public static readonly Color Water = new(0.22f, 0.50f, 0.72f);
    public static readonly Color Frame = new(0.16f, 0.17f, 0.19f);

    /// <summary>Truck cab colours; each truck of a level gets the next one, so trucks tell apart.</summary>
    public static readonly Color[] CabPaints =
    [
        new(0.86f, 0.22f, 0.20f),
        new(0.20f, 0.45f, 0.85f),
        new(0.95f, 0.55f, 0.12f),
        new(0.55f, 0.30f, 0.75f),
        new(0.15f, 0.65f, 0.55f),
        new(0.90f, 0.85f, 0.85f),
    ];

    /// <summary>The tractor's paint: a lime unlike any container's or cab's colour.</summary>
    public static readonly Color TractorPaint = new(0.55f, 0.85f, 0.10f);

    /// <summary>Container colours, as shipping lines paint them.</summary>
    public static readonly Color[] ContainerPaints =
    [
        new(0.20f, 0.58f, 0.30f),
        new(0.10f, 0.55f, 0.62f),
        new(0.85f, 0.68f, 0.18f),
        new(0.55f, 0.16f, 0.18f),
    ];

    /// <summary>An empty child object at a local position.</summary>
    public static GameObject Node(GameObject parent, string name, Vector3 localPosition = default)
    {
        var go = GameObject.CreateTemplate(name);
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = localPosition;
        return go;
    }

    /// <summary>A child object that draws one shape centred at <paramref name="at"/>.</summary>
    public static ShapeRenderer Shape(GameObject parent, string name, ShapeKind shape, Vector3 size, Vector3 at, Color color, bool outline = false, bool unlit = false)
    {
        var go = Node(parent, name, at);
        var renderer = go.AddComponent<ShapeRenderer>();
        renderer.Shape = shape;
        renderer.Size = size;
        renderer.Color = color;
        renderer.Outline = outline;
        renderer.Unlit = unlit;
        return renderer;
    }

    public static ShapeRenderer Box(GameObject parent, string name, Vector3 size, Vector3 at, Color color, bool outline = true) =>
        Shape(parent, name, ShapeKind.Box, size, at, color, outline);

    /// <summary>A wheel: a cylinder lying along x.</summary>
    public static ShapeRenderer Wheel(GameObject parent, string name, Vector3 at, float diameter = 0.24f, float width = 0.1f)
    {
        var wheel = Shape(parent, name, ShapeKind.Cylinder, new Vector3(diameter, width, diameter), at, Rubber);
        wheel.transform.LocalRotation = Mathf.Euler(0f, 0f, 90f);
        return wheel;
    }

    /// <summary>A box collider on the object itself, standing on the ground.</summary>
    public static BoxCollider Collider(GameObject go, Vector3 size)
    {
        var collider = go.AddComponent<BoxCollider>();
        collider.Size = size;
        collider.Center = new Vector3(0f, size.Y / 2f, 0f);
        return collider;
    }

    /// <summary>Repaints every renderer named "Paint" below an object.</summary>
    public static void Repaint(GameObject root, Color color)
    {
        foreach (var renderer in root.GetComponentsInChildren<ShapeRenderer>(includeInactive: true))
        {
            if (renderer.gameObject.Name == "Paint")
            {
                renderer.Color = color;
            }
        }
    }
}
