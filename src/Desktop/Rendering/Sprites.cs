using System.Numerics;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>
/// The named pictures an <see cref="Engine.Image"/> can show, drawn from simple shapes so that no
/// picture files ship: "hand" (the pointing hand, fingertip at the top centre of its rectangle),
/// "coin", and "circle". An unknown name draws the image's plain rectangle.
/// </summary>
public static class Sprites
{
    public static readonly Engine.Color Gold = new(1f, 0.78f, 0.2f);

    public static bool TryDraw(string sprite, Rectangle rect, Engine.Color tint)
    {
        switch (sprite.ToLowerInvariant())
        {
            case "hand":
                Hand(rect, tint);
                return true;
            case "coin":
                Coin(rect, tint);
                return true;
            case "ring":
                Ring(rect, tint);
                return true;
            case "circle":
                Raylib.DrawEllipse((int)(rect.X + (rect.Width / 2f)), (int)(rect.Y + (rect.Height / 2f)), rect.Width / 2f, rect.Height / 2f, SceneRenderer.ToWindow(tint));
                return true;
            default:
                return false;
        }
    }

    public static Engine.Color Darker(Engine.Color c, float factor) => new(c.R * factor, c.G * factor, c.B * factor, c.A);

    /// <summary>A gloved hand pointing up: index finger, three folded fingers, palm and thumb, each with a dark rim.</summary>
    public static void Hand(Rectangle r, Engine.Color tint)
    {
        (float X, float Y, float W, float H)[] parts =
        [
            (0.38f, 0.02f, 0.22f, 0.62f), // index finger
            (0.58f, 0.40f, 0.15f, 0.24f), // folded fingers
            (0.71f, 0.44f, 0.14f, 0.22f),
            (0.24f, 0.46f, 0.62f, 0.50f), // palm
            (0.10f, 0.56f, 0.24f, 0.17f), // thumb
        ];
        float rim = MathF.Max(1.5f, r.Width * 0.035f);
        var dark = SceneRenderer.ToWindow(new Engine.Color(0.15f, 0.15f, 0.2f, tint.A));
        var fill = SceneRenderer.ToWindow(tint);
        foreach (var p in parts)
        {
            var outer = new Rectangle(r.X + (p.X * r.Width) - rim, r.Y + (p.Y * r.Height) - rim, (p.W * r.Width) + (2 * rim), (p.H * r.Height) + (2 * rim));
            Raylib.DrawRectangleRounded(outer, 0.9f, 8, dark);
        }

        foreach (var p in parts)
        {
            var inner = new Rectangle(r.X + (p.X * r.Width), r.Y + (p.Y * r.Height), p.W * r.Width, p.H * r.Height);
            Raylib.DrawRectangleRounded(inner, 0.9f, 8, fill);
        }
    }

    /// <summary>A gold coin (or the image's colour when it is not plain white) with a darker rim.</summary>
    public static void Coin(Rectangle r, Engine.Color tint)
    {
        var face = tint is { R: > 0.99f, G: > 0.99f, B: > 0.99f } ? Gold with { A = tint.A } : tint;
        var center = new Vector2(r.X + (r.Width / 2f), r.Y + (r.Height / 2f));
        float radius = MathF.Min(r.Width, r.Height) / 2f;
        Raylib.DrawCircleV(center, radius, SceneRenderer.ToWindow(Darker(face, 0.7f)));
        Raylib.DrawCircleV(center, radius * 0.82f, SceneRenderer.ToWindow(face));
        Raylib.DrawCircleV(center + new Vector2(-radius * 0.25f, -radius * 0.25f), radius * 0.22f, SceneRenderer.ToWindow(Engine.Color.Lerp(face, Engine.Color.White, 0.5f)));
    }

    /// <summary>The keyboard's focus: a bright rounded outline around the rectangle, nothing inside it.</summary>
    private static void Ring(Rectangle rect, Engine.Color tint)
    {
        float thickness = MathF.Max(3f, MathF.Min(rect.Width, rect.Height) * 0.06f);
        Raylib.DrawRectangleRoundedLinesEx(rect, 0.5f, 10, thickness, SceneRenderer.ToWindow(tint));
    }
}
