using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Stickmob.Desktop.Rendering;

/// <summary>
/// The game's one font, loaded from content/Fonts with the glyphs the game prints. Text drawn
/// every frame goes through a small cache of its UTF-8 bytes, so steady screens allocate nothing.
/// </summary>
internal sealed unsafe class UiFont : IDisposable
{
    public const string FileName = "Quicksand-Bold.ttf";
    private const int LoadSize = 64;
    private const int CacheAtMost = 1024;

    private readonly Dictionary<string, byte[]> utf8 = new(StringComparer.Ordinal);

    public UiFont(string path)
    {
        var codepoints = Enumerable.Range(32, 95).Concat([0xD7, 0xF7, 0x2212, 0x2013, 0x2022, 0xB7, 0x2191, 0x2193]).ToArray();
        Font = File.Exists(path) ? Raylib.LoadFontEx(path, LoadSize, codepoints, codepoints.Length) : Raylib.GetFontDefault();
        Loaded = File.Exists(path) && Font.GlyphCount > 0;
        if (Loaded)
        {
            Raylib.GenTextureMipmaps(ref Font.Texture);
            Raylib.SetTextureFilter(Font.Texture, TextureFilter.Trilinear);
        }
    }

    public Font Font;

    /// <summary>False when the font file was missing and raylib's built-in font stands in.</summary>
    public bool Loaded { get; }

    public Vector2 Measure(string text, float size)
    {
        fixed (byte* p = Bytes(text))
        {
            return Raylib.MeasureTextEx(Font, (sbyte*)p, size, Spacing(size));
        }
    }

    public void Draw(string text, Vector2 position, float size, Raylib_cs.Color colour)
    {
        fixed (byte* p = Bytes(text))
        {
            Raylib.DrawTextEx(Font, (sbyte*)p, position, size, Spacing(size), colour);
        }
    }

    private static float Spacing(float size) => size / 32f;

    /// <summary>Width of a run of text on one line, without allocating.</summary>
    public float Width(ReadOnlySpan<char> text, float size)
    {
        var scale = size / Font.BaseSize;
        var width = 0f;
        foreach (var c in text)
        {
            width += (Advance(c) * scale) + Spacing(size);
        }

        return text.IsEmpty ? 0f : width - Spacing(size);
    }

    /// <summary>Draws a run of text glyph by glyph from its top-left corner, without allocating.</summary>
    public void Draw(ReadOnlySpan<char> text, Vector2 position, float size, Raylib_cs.Color colour)
    {
        var scale = size / Font.BaseSize;
        foreach (var c in text)
        {
            if (c != ' ')
            {
                Raylib.DrawTextCodepoint(Font, c, position, size, colour);
            }

            position.X += (Advance(c) * scale) + Spacing(size);
        }
    }

    private float Advance(char c)
    {
        var index = Raylib.GetGlyphIndex(Font, c);
        var advance = Font.Glyphs[index].AdvanceX;
        return advance != 0 ? advance : Font.Recs[index].Width;
    }

    private byte[] Bytes(string text)
    {
        if (!utf8.TryGetValue(text, out var bytes))
        {
            if (utf8.Count >= CacheAtMost)
            {
                utf8.Clear();
            }

            bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
            Encoding.UTF8.GetBytes(text, bytes);
            utf8[text] = bytes;
        }

        return bytes;
    }

    public void Dispose()
    {
        if (Loaded)
        {
            Raylib.UnloadFont(Font);
        }
    }
}
