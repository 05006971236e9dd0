using System.ComponentModel;
using System.Diagnostics;
using System.Numerics;
using Flindle.Engine;
using Raylib_cs;

namespace Flindle.Desktop;

/// <summary>Text in canvas pixels with a TrueType font found through fontconfig, or raylib's
/// built-in font when there is none. Fonts are rasterised large and mipmapped, so labels stay
/// smooth when the canvas is scaled down into a small window.</summary>
sealed class TextPainter : IDisposable
{
    const int RasterSize = 96;
    const float LineHeight = 1.18f;
    readonly Font regular, bold;
    readonly Dictionary<(string, float, float, bool), string[]> wrapped = new();

    // ASCII, Latin-1 and the few symbols a game label is likely to use
    static readonly int[] Codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96))
        .Concat("•…×÷←→↑↓★☆✓✗€°–—’“”".Select(ch => (int)ch)).ToArray();

    public TextPainter()
    {
        regular = Load("DejaVu Sans");
        bold = Load("DejaVu Sans:bold");
    }

    static Font Load(string pattern)
    {
        var path = FindFont(pattern);
        if (path != null)
        {
            var font = Raylib.LoadFontEx(path, RasterSize, Codepoints, Codepoints.Length);
            if (Raylib.IsFontValid(font))
            {
                Raylib.GenTextureMipmaps(ref font.Texture);
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
                return font;
            }
            Log.Write($"font '{path}' could not be loaded; using the built-in font");
        }
        else Log.Write($"no TrueType font for '{pattern}'; using the built-in font");
        return Raylib.GetFontDefault();
    }

    /// <summary>The file fontconfig picks for a pattern, or null without fontconfig or a usable file.</summary>
    static string? FindFont(string pattern)
    {
        var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("-f");
        psi.ArgumentList.Add("%{file}");
        psi.ArgumentList.Add(pattern);
        try
        {
            using var p = Process.Start(psi);
            if (p == null) return null;
            var file = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(5000) || p.ExitCode != 0) return null;
            var ext = Path.GetExtension(file).ToLowerInvariant();
            return File.Exists(file) && ext is ".ttf" or ".otf" ? file : null;
        }
        catch (Win32Exception)
        {
            return null;
        }
    }

    public void Dispose()
    {
        var builtIn = Raylib.GetFontDefault().Texture.Id;
        foreach (var f in new[] { regular, bold })
            if (f.Texture.Id != builtIn) Raylib.UnloadFont(f);
    }

    static float Spacing(float size) => size * 0.01f;

    Font FontFor(bool isBold) => isBold ? bold : regular;

    public float Width(string line, float size, bool isBold = true) =>
        Raylib.MeasureTextEx(FontFor(isBold), line, size, Spacing(size)).X;

    /// <summary>One line with its top-left corner at a point.</summary>
    public void Line(string line, Vector2 at, float size, Color colour, bool isBold = true) =>
        Raylib.DrawTextEx(FontFor(isBold), line, at, size, Spacing(size), colour);

    public void Centred(string line, Vector2 centre, float size, Color colour, bool isBold = true) =>
        Line(line, centre - new Vector2(Width(line, size, isBold) / 2, size / 2), size, colour, isBold);

    const float MinFit = 0.6f, FitStep = 0.94f;

    /// <summary>A label's text wrapped to its rectangle's width, centred vertically, aligned
    /// horizontally, with its shadow.</summary>
    public void Draw(Label label, UiRect rect, float alpha)
    {
        if (string.IsNullOrEmpty(label.Text) || label.FontSize <= 0) return;
        var size = label.FontSize * label.EffectiveScale; // the rectangle is already scaled; the text follows it
        var lines = Wrap(label.Text, size, rect.W, label.Bold);
        var step = size * LineHeight;
        // a text that wraps past its box's height is set smaller until it fits, not spilled onto its neighbours
        for (var least = size * MinFit; lines.Length > 1 && step * (lines.Length - 1) + size > rect.H && size * FitStep >= least;)
        {
            size *= FitStep;
            lines = Wrap(label.Text, size, rect.W, label.Bold);
            step = size * LineHeight;
        }
        var y = rect.Y + (rect.H - (step * (lines.Length - 1) + size)) / 2;
        var colour = label.Colour.ToColor(alpha);
        var shadow = label.Shadow.ToColor(alpha);
        foreach (var line in lines)
        {
            var w = Width(line, size, label.Bold);
            var x = label.Align switch
            {
                TextAlign.Left => rect.X,
                TextAlign.Right => rect.X + rect.W - w,
                _ => rect.X + (rect.W - w) / 2,
            };
            if (shadow.A > 0) Line(line, new Vector2(x + 1.5f, y + 3), size, shadow, label.Bold);
            Line(line, new Vector2(x, y), size, colour, label.Bold);
            y += step;
        }
    }

    /// <summary>Breaks at spaces so each line fits the width; a word longer than the width keeps a line of its own.</summary>
    string[] Wrap(string text, float size, float width, bool isBold)
    {
        var key = (text, size, width, isBold);
        if (wrapped.TryGetValue(key, out var cached)) return cached;
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            if (Width(paragraph, size, isBold) <= width) { lines.Add(paragraph); continue; }
            var current = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = current.Length == 0 ? word : current + " " + word;
                if (current.Length > 0 && Width(candidate, size, isBold) > width)
                {
                    lines.Add(current);
                    current = word;
                }
                else current = candidate;
            }
            lines.Add(current);
        }
        if (wrapped.Count > 512) wrapped.Clear(); // changing texts (timers) must not pile up
        return wrapped[key] = lines.ToArray();
    }
}
