using System.Numerics;
using System.Text;
using Plod.Engine.Rendering;
using Plod.Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Plod.Engine.Backends.Raylib;

/// <summary>
/// Paints the 2D layers with raylib, in window pixels. Text uses a system TrueType font when one is
/// found (DejaVu Sans or Liberation Sans) and raylib's built-in font otherwise. A TrueType font only
/// holds the characters it was loaded with, so it is loaded with Latin-1 and the handful of symbols
/// the screens use; anything else draws as a '?'.
/// </summary>
public sealed unsafe class RaylibUiPainter : IUiPainter, IDisposable
{
    private const int FontBaseSize = 64;

    private static readonly string[] FontNames =
    {
        "DejaVuSans-Bold.ttf", "DejaVuSans.ttf", "LiberationSans-Bold.ttf", "LiberationSans-Regular.ttf",
    };

    private static readonly string[] FontFolders =
    {
        "/usr/share/fonts", "/usr/local/share/fonts", "/Library/Fonts", "/System/Library/Fonts",
    };

    private Font _font;
    private bool _mipmapsPending;
    private readonly bool _ownsFont;
    private byte[] _utf8 = new byte[256];

    public RaylibUiPainter(string? fontPath = null)
    {
        fontPath ??= FindSystemFont();
        if (fontPath is not null && File.Exists(fontPath))
        {
            var codepoints = Codepoints();
            var font = RL.LoadFontEx(fontPath, FontBaseSize, codepoints, codepoints.Length);
            if (RL.IsFontValid(font) && font.Texture.Id != 0)
            {
                // Smooth small text needs mipmaps, but building them takes a software renderer a sixth
                // of a second: the first frames draw without, and FinishLoading adds them.
                RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                _font = font;
                _ownsFont = true;
                _mipmapsPending = true;
                FontPath = fontPath;
            }
        }
        if (!_ownsFont) _font = RL.GetFontDefault();
    }

    /// <summary>Builds the font's mipmaps if they are still missing; call between frames, once the first
    /// one is on screen.</summary>
    public void FinishLoading()
    {
        if (!_mipmapsPending) return;
        _mipmapsPending = false;
        RL.GenTextureMipmaps(ref _font.Texture);
        RL.SetTextureFilter(_font.Texture, TextureFilter.Trilinear);
    }

    /// <summary>The TrueType file in use, or null for raylib's own font.</summary>
    public string? FontPath { get; }

    /// <summary>The window's size, as its render backend last measured it.</summary>
    public Vector2 ScreenSize { get; internal set; }

    /// <summary>The first of the preferred fonts under the usual font folders, or null.</summary>
    public static string? FindSystemFont()
    {
        foreach (var name in FontNames)
            foreach (var folder in FontFolders)
            {
                if (!Directory.Exists(folder)) continue;
                try
                {
                    foreach (var file in Directory.EnumerateFiles(folder, name, SearchOption.AllDirectories)) return file;
                }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
            }
        return null;
    }

    /// <summary>Printable ASCII, Latin-1 and the few symbols the screens show.</summary>
    internal static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 255; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713, 0x2715 });
        return list.ToArray();
    }

    public void FillRect(ScreenRect rect, Rgba color) => RL.DrawRectangleRec(ToRect(rect), ToColor(color));

    public void FillRoundedRect(ScreenRect rect, float radius, Rgba color)
    {
        float shorter = MathF.Min(rect.Width, rect.Height);
        if (radius <= 0f || shorter <= 0f) { FillRect(rect, color); return; }
        float roundness = Math.Clamp(2f * radius / shorter, 0f, 1f);
        RL.DrawRectangleRounded(ToRect(rect), roundness, 8, ToColor(color));
    }

    public void FillCircle(Vector2 center, float radius, Rgba color) => RL.DrawCircleV(center, radius, ToColor(color));

    public void FillSector(Vector2 center, float radius, float startDegrees, float sweepDegrees, Rgba color)
    {
        // Ours: 0 is up, clockwise. raylib's: 0 is +X, and with y down its angles also run clockwise.
        float start = startDegrees - 90f;
        int segments = Math.Max(4, (int)(MathF.Abs(sweepDegrees) / 6f));
        RL.DrawCircleSector(center, radius, start, start + sweepDegrees, segments, ToColor(color));
    }

    public void StrokeRect(ScreenRect rect, float thickness, Rgba color) => RL.DrawRectangleLinesEx(ToRect(rect), thickness, ToColor(color));

    public void DrawText(string text, Vector2 position, float size, Rgba color)
    {
        if (string.IsNullOrEmpty(text) || size <= 0f) return;
        fixed (byte* p = Encode(text))
            RL.DrawTextEx(_font, (sbyte*)p, position, size, Spacing(size), ToColor(color));
    }

    /// <summary>The pictures preview cameras drew, kept by the render backend.</summary>
    internal TargetTextures? Targets { get; set; }

    public void DrawTarget(RenderTarget target, ScreenRect rect, Rgba tint)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (Targets is null || !Targets.TryGet(target, out var rt)) return;
        if (rect.Width <= 0f || rect.Height <= 0f) return;
        // A render texture is stored bottom row first: a negative source height turns it upright.
        var source = new Rectangle(0, 0, rt.Texture.Width, -rt.Texture.Height);
        RL.DrawTexturePro(rt.Texture, source, ToRect(rect), Vector2.Zero, 0f, ToColor(tint));
    }

    public Vector2 MeasureText(string text, float size)
    {
        if (string.IsNullOrEmpty(text) || size <= 0f) return new Vector2(0f, Math.Max(0f, size));
        fixed (byte* p = Encode(text))
            return RL.MeasureTextEx(_font, (sbyte*)p, size, Spacing(size));
    }

    private float Spacing(float size) => _ownsFont ? 0f : size / 10f;

    /// <summary>UTF-8 with a terminating zero, in a buffer reused between calls.</summary>
    private byte[] Encode(string text)
    {
        int needed = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (needed > _utf8.Length) _utf8 = new byte[Math.Max(needed, _utf8.Length * 2)];
        int n = Encoding.UTF8.GetBytes(text, 0, text.Length, _utf8, 0);
        _utf8[n] = 0;
        return _utf8;
    }

    internal static Rectangle ToRect(ScreenRect r) => new(r.X, r.Y, r.Width, r.Height);

    internal static Color ToColor(Rgba c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    public void Dispose()
    {
        if (_ownsFont) RL.UnloadFont(_font);
    }
}
