using System.Numerics;
using Engine;
using Raylib_cs;

namespace Desktop.Rendering;

/// <summary>The game's TrueType faces (regular and bold), loaded once at a large size and drawn scaled.</summary>
public sealed class FontSet : IDisposable
{
    public const int BaseSize = 72;
    public const float Spacing = 0f;

    /// <summary>Room around each glyph in the atlas, as the window library leaves it.</summary>
    private const int GlyphPadding = 4;

    /// <summary>The window library's tighter way of packing glyphs into an atlas (rows of varying height).</summary>
    private const int SkylinePacking = 1;

    private readonly bool _ownsFonts;

    private FontSet(Font regular, Font bold, bool ownsFonts)
    {
        Regular = regular;
        Bold = bold;
        _ownsFonts = ownsFonts;
    }

    public Font Regular { get; }

    public Font Bold { get; }

    /// <summary>Printable ASCII, Latin-1 and the few symbols the interface uses; anything else shows as '?'.</summary>
    public static int[] Codepoints { get; } =
    [
        .. Enumerable.Range(32, 95),
        .. Enumerable.Range(160, 96),
        0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193,
        0x2605, 0x2606, 0x25B6, 0x25C0, 0x2713, 0x2715, 0x221E, 0x2212, 0x2699,
    ];

    /// <summary>Reads and lays out the faces and uploads them: the whole load on the calling thread, which must hold the window.</summary>
    public static FontSet Load() => Load(Prepare());

    /// <summary>
    /// The part of loading that needs no window, started on a worker thread: both faces read, their glyphs
    /// rasterised and packed into one atlas each, with its smaller sizes. <see cref="Load(Task{PreparedFaces?})"/>
    /// then only uploads the atlases. Null (with a warning) when the font files are missing.
    /// </summary>
    public static Task<PreparedFaces?> PrepareAhead() => Task.Run(Prepare);

    /// <summary>Waits for the prepared faces and uploads them; on the thread that holds the window.</summary>
    public static FontSet Load(Task<PreparedFaces?> prepared)
    {
        try
        {
            return Load(prepared.GetAwaiter().GetResult());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Debug.LogWarning($"The game's fonts could not be read ({e.Message}); using the window's built-in font.");
            var fallback = Raylib.GetFontDefault();
            return new FontSet(fallback, fallback, ownsFonts: false);
        }
    }

    /// <summary>Lets go of faces prepared for a window that did not open.</summary>
    public static void Discard(Task<PreparedFaces?> prepared) => prepared.ContinueWith(
        done =>
        {
            if (done.IsCompletedSuccessfully && done.Result is { } faces)
            {
                faces.Regular.Free();
                faces.Bold.Free();
            }
        },
        TaskScheduler.Default);

    private static FontSet Load(PreparedFaces? prepared)
    {
        if (prepared is null)
        {
            Debug.LogWarning($"The game's fonts are missing from {FontFolder}; using the window's built-in font.");
            var fallback = Raylib.GetFontDefault();
            return new FontSet(fallback, fallback, ownsFonts: false);
        }

        return new FontSet(prepared.Regular.Upload(), prepared.Bold.Upload(), ownsFonts: true);
    }

    private static string FontFolder => Path.Combine(Application.DataPath, "Assets", "Fonts");

    private static PreparedFaces? Prepare()
    {
        var regularPath = Path.Combine(FontFolder, "DejaVuSans.ttf");
        var boldPath = Path.Combine(FontFolder, "DejaVuSans-Bold.ttf");
        if (!File.Exists(regularPath) || !File.Exists(boldPath))
        {
            return null;
        }

        return new PreparedFaces(PreparedFace.Rasterise(regularPath), PreparedFace.Rasterise(boldPath));
    }

    public Font Face(bool bold) => bold ? Bold : Regular;

    public float Measure(string text, float size, bool bold) => Raylib.MeasureTextEx(Face(bold), text, size, Spacing).X;

    public void Draw(string text, Vector2 position, float size, bool bold, Raylib_cs.Color color) =>
        Raylib.DrawTextEx(Face(bold), text, position, size, Spacing, color);

    /// <summary>Draws text already in the window library's encoding (<see cref="Encode"/>), which spares a conversion each frame.</summary>
    public unsafe void Draw(byte[] encoded, Vector2 position, float size, bool bold, Raylib_cs.Color color)
    {
        fixed (byte* text = encoded)
        {
            Raylib.DrawTextEx(Face(bold), (sbyte*)text, position, size, Spacing, color);
        }
    }

    /// <summary>A text as UTF-8 ending in a zero byte, as the window library reads it.</summary>
    public static byte[] Encode(string text)
    {
        var bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(text) + 1];
        System.Text.Encoding.UTF8.GetBytes(text, bytes);
        return bytes;
    }

    public void Dispose()
    {
        if (_ownsFonts)
        {
            Raylib.UnloadFont(Regular);
            Raylib.UnloadFont(Bold);
        }
    }

    /// <summary>Both faces laid out in memory, waiting to be uploaded by the thread that holds the window.</summary>
    public sealed class PreparedFaces(PreparedFace regular, PreparedFace bold)
    {
        internal PreparedFace Regular { get; } = regular;

        internal PreparedFace Bold { get; } = bold;
    }

    /// <summary>
    /// One face laid out in memory: the glyph metrics and places, and the atlas with its smaller sizes.
    /// The glyphs' own pictures are let go once packed: text is drawn from the atlas alone.
    /// </summary>
    public sealed unsafe class PreparedFace
    {
        private Raylib_cs.Image _atlas;
        private GlyphInfo* _glyphs;
        private Rectangle* _recs;
        private readonly int _count;

        private PreparedFace(Raylib_cs.Image atlas, GlyphInfo* glyphs, Rectangle* recs, int count)
        {
            _atlas = atlas;
            _glyphs = glyphs;
            _recs = recs;
            _count = count;
        }

        internal static PreparedFace Rasterise(string path)
        {
            var data = File.ReadAllBytes(path);
            GlyphInfo* glyphs;
            fixed (byte* file = data)
            fixed (int* codepoints = Codepoints)
            {
                glyphs = Raylib.LoadFontData(file, data.Length, BaseSize, codepoints, Codepoints.Length, FontType.Default);
            }

            if (glyphs is null)
            {
                throw new InvalidDataException($"The font file {path} could not be read.");
            }

            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, Codepoints.Length, BaseSize, GlyphPadding, SkylinePacking);
            for (int i = 0; i < Codepoints.Length; i++)
            {
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = default;
            }

            CropToGlyphs(&atlas, recs, Codepoints.Length);
            KeepCoverageOnly(&atlas);
            Raylib.ImageMipmaps(&atlas);
            return new PreparedFace(atlas, glyphs, recs, Codepoints.Length);
        }

        /// <summary>Frees what was laid out, for a face that will not be uploaded.</summary>
        internal void Free()
        {
            Raylib.UnloadImage(_atlas);
            _atlas = default;
            if (_glyphs is not null)
            {
                Raylib.UnloadFontData(_glyphs, _count);
                _glyphs = null;
            }

            Raylib.MemFree(_recs);
            _recs = null;
        }

        /// <summary>
        /// The window library sizes the atlas as a square from a generous guess; packed tightly, a face
        /// fills about half of it. The empty rows below the last glyph are cut off (the glyphs' places are
        /// counted from the top, so they stand), which halves the texture.
        /// </summary>
        private static void CropToGlyphs(Raylib_cs.Image* atlas, Rectangle* recs, int count)
        {
            float bottom = 0;
            for (int i = 0; i < count; i++)
            {
                bottom = MathF.Max(bottom, recs[i].Y + recs[i].Height);
            }

            // Room for the padding under the lowest glyph, and a whole number of four-row blocks.
            int height = Math.Min(atlas->Height, ((int)MathF.Ceiling(bottom) + GlyphPadding + 3) / 4 * 4);
            if (height < atlas->Height)
            {
                Raylib.ImageCrop(atlas, new Rectangle(0, 0, atlas->Width, height));
            }
        }

        /// <summary>
        /// The atlas comes as white with the glyphs' coverage for alpha, two bytes a texel. Where the
        /// graphics driver can be told to read a one-channel texture as white with that channel for alpha,
        /// only the coverage is kept: half the texture memory, the same picture.
        /// </summary>
        private static void KeepCoverageOnly(Raylib_cs.Image* atlas)
        {
            if (atlas->Format != PixelFormat.UncompressedGrayAlpha || !OperatingSystem.IsLinux())
            {
                return;
            }

            int texels = atlas->Width * atlas->Height;
            var source = (byte*)atlas->Data;
            var coverage = (byte*)Raylib.MemAlloc((uint)texels);
            for (int i = 0; i < texels; i++)
            {
                coverage[i] = source[(2 * i) + 1];
            }

            Raylib.MemFree(source);
            atlas->Data = coverage;
            atlas->Format = PixelFormat.UncompressedGrayscale;
        }

        /// <summary>Uploads the atlas (on the thread that holds the window) and hands over the glyphs to the font.</summary>
        internal Font Upload()
        {
            var texture = Raylib.LoadTextureFromImage(_atlas);
            if (_atlas.Format == PixelFormat.UncompressedGrayscale)
            {
                ReadAsCoverage(texture.Id);
            }

            Raylib.UnloadImage(_atlas);
            _atlas = default;
            Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
            var font = new Font { BaseSize = BaseSize, GlyphCount = _count, GlyphPadding = GlyphPadding, Texture = texture, Recs = _recs, Glyphs = _glyphs };
            _glyphs = null;
            _recs = null;
            return font;
        }

        private const int GlTexture2D = 0x0DE1;
        private const int GlTextureSwizzleRgba = 0x8E46;
        private const int GlOne = 1;
        private const int GlRed = 0x1903;

        /// <summary>Has the texture read as white, with its one channel for alpha.</summary>
        private static void ReadAsCoverage(uint texture)
        {
            int* swizzle = stackalloc int[] { GlOne, GlOne, GlOne, GlRed };
            Rlgl.EnableTexture(texture);
            TexParameteriv(GlTexture2D, GlTextureSwizzleRgba, swizzle);
            Rlgl.DisableTexture();
        }

        [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glTexParameteriv")]
        private static extern void TexParameteriv(int target, int name, int* values);
    }
}
