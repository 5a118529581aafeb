using System.Numerics;
using Raylib_cs;

namespace Desktop.Tests;

/// <summary>A PNG read back for checks: pixel colours with the origin at the top left.</summary>
internal sealed class Picture
{
    private readonly Raylib_cs.Color[] _pixels;

    private Picture(int width, int height, Raylib_cs.Color[] pixels)
    {
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    public static unsafe Picture Load(string path)
    {
        Assert.True(File.Exists(path), $"No picture at {path}");
        var image = Raylib.LoadImage(path);
        try
        {
            Assert.True(image.Width > 0 && image.Height > 0, $"{path} is not a readable picture");
            var colors = Raylib.LoadImageColors(image);
            var pixels = new Raylib_cs.Color[image.Width * image.Height];
            for (int i = 0; i < pixels.Length; i++)
            {
                pixels[i] = colors[i];
            }

            Raylib.UnloadImageColors(colors);
            return new Picture(image.Width, image.Height, pixels);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public Raylib_cs.Color At(int x, int y) => _pixels[(Math.Clamp(y, 0, Height - 1) * Width) + Math.Clamp(x, 0, Width - 1)];

    /// <summary>The pixel where the engine sees a screen point (origin lower left).</summary>
    public Raylib_cs.Color AtScreen(Vector2 screen) => At((int)MathF.Round(screen.X), Height - 1 - (int)MathF.Round(screen.Y));

    /// <summary>The share of pixels in a square of the given half size around a screen point that match.</summary>
    public float Share(Vector2 screen, int radius, Func<Raylib_cs.Color, bool> match)
    {
        int cx = (int)MathF.Round(screen.X);
        int cy = Height - 1 - (int)MathF.Round(screen.Y);
        int hits = 0;
        int total = 0;
        for (int y = cy - radius; y <= cy + radius; y++)
        {
            for (int x = cx - radius; x <= cx + radius; x++)
            {
                total++;
                if (match(At(x, y)))
                {
                    hits++;
                }
            }
        }

        return hits / (float)total;
    }

    /// <summary>Whether the pixel is mostly of the colour's hue: its strongest channels lead by a margin.</summary>
    public static bool Looks(Raylib_cs.Color pixel, Engine.Color expected, int tolerance = 60)
    {
        var e = Desktop.Rendering.Rgba.From(expected);
        int Diff(int a, int b) => Math.Abs(a - b);

        // Shading darkens a colour, so compare the pixel's channels relative to its brightest one.
        float scale = Math.Max(pixel.R, Math.Max(pixel.G, pixel.B)) / (float)Math.Max(1, (int)Math.Max(e.R, Math.Max(e.G, e.B)));
        return Diff(pixel.R, (int)(e.R * scale)) < tolerance
            && Diff(pixel.G, (int)(e.G * scale)) < tolerance
            && Diff(pixel.B, (int)(e.B * scale)) < tolerance
            && scale > 0.4f;
    }

    public static string Describe(Raylib_cs.Color c) => $"rgb({c.R}, {c.G}, {c.B})";
}
