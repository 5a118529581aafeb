using System.Numerics;
using Engine;

namespace Desktop.Tests;

/// <summary>
/// A small scene of our own for window tests: a 3 by 3 board of grey tiles seen from behind and above,
/// a red box on the right-hand tile of the near row, a blue cylinder on the middle tile of the far row,
/// and an interface with a green bar along the top and two overlapping squares on canvases of different order.
/// </summary>
internal static class DemoScene
{
    public static readonly Vector3 RedBoxAt = new(1f, 0.4f, -1f);
    public static readonly Vector3 BlueCylinderAt = new(0f, 0.4f, 1f);
    public static readonly Vector3 BareTileAt = new(-1f, 0f, -1f);

    public static readonly Color Red = new(0.9f, 0.15f, 0.15f);
    public static readonly Color Blue = new(0.15f, 0.25f, 0.9f);
    public static readonly Color Tile = new(0.6f, 0.6f, 0.6f);
    public static readonly Color Bar = new(0.1f, 0.7f, 0.3f);

    /// <summary>The overlapping squares sit at this anchor of the screen, 80 canvas units wide.</summary>
    public static readonly Vector2 SquaresAnchor = new(0.5f, 0.12f);

    public static void Build()
    {
        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.transform.Position = new Vector3(0f, 7f, -6f);
        camera.transform.LookAt(Vector3.Zero);

        for (int x = -1; x <= 1; x++)
        {
            for (int z = -1; z <= 1; z++)
            {
                var tile = new GameObject($"Tile {x},{z}");
                tile.Transform.Position = new Vector3(x, 0, z);
                var shape = tile.AddComponent<ShapeRenderer>();
                shape.Shape = ShapeKind.Box;
                shape.Size = new Vector3(0.95f, 0.1f, 0.95f);
                shape.Offset = new Vector3(0, -0.05f, 0);
                shape.Color = Tile;
            }
        }

        Shape("Red box", ShapeKind.Box, RedBoxAt, new Vector3(0.8f), Red);
        Shape("Blue cylinder", ShapeKind.Cylinder, BlueCylinderAt, new Vector3(0.8f), Blue);

        var low = Canvas("Low canvas", 0);
        Image(low, "Top bar", Bar, r => r.Place(new Vector2(0.5f, 1f), new Vector2(2000, 60), Vector2.Zero));
        var label = new GameObject("Title", withRectTransform: true);
        label.Transform.SetParent(low.transform, false);
        label.RectTransform!.Place(new Vector2(0.5f, 1f), new Vector2(400, 60), Vector2.Zero);
        var text = label.AddComponent<Label>();
        text.Text = "DEMO";
        text.FontSize = 40;
        text.Bold = true;
        text.Color = Color.White;
        Image(low, "Blue square", Blue, r => r.Place(SquaresAnchor, new Vector2(80, 80), Vector2.Zero, new Vector2(0.5f, 0.5f)));

        // Created first in the hierarchy but sorted higher: must be drawn over the low canvas.
        var high = Canvas("High canvas", 5);
        high.transform.SetSiblingIndex(0);
        Image(high, "Red square", Red, r => r.Place(SquaresAnchor, new Vector2(80, 80), Vector2.Zero, new Vector2(0.5f, 0.5f)));
    }

    private static void Shape(string name, ShapeKind kind, Vector3 at, Vector3 size, Color color)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        var shape = go.AddComponent<ShapeRenderer>();
        shape.Shape = kind;
        shape.Size = size;
        shape.Color = color;
    }

    private static Canvas Canvas(string name, int order)
    {
        var go = new GameObject(name, withRectTransform: true);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = order;
        canvas.ReferenceResolution = new Vector2(720, 1280);
        canvas.MatchWidthOrHeight = 0.5f;
        go.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    private static void Image(Canvas canvas, string name, Color color, Action<RectTransform> layout)
    {
        var go = new GameObject(name, withRectTransform: true);
        go.Transform.SetParent(canvas.transform, false);
        layout(go.RectTransform!);
        go.AddComponent<Image>().Color = color;
    }
}
