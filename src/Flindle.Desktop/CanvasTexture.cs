using Raylib_cs;

namespace Flindle.Desktop;

/// <summary>A render texture kept the size of the letterboxed canvas in window pixels, for the
/// cached layers.</summary>
sealed class CanvasTexture : IDisposable
{
    RenderTexture2D target;

    public RenderTexture2D Target => target;
    public Texture2D Texture => target.Texture;

    /// <summary>Remakes the texture when the canvas size changed; true when it was (re)made.</summary>
    public bool Fit(Letterbox box)
    {
        if (target.Id != 0 && target.Texture.Width == box.Width && target.Texture.Height == box.Height) return false;
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = Raylib.LoadRenderTexture(box.Width, box.Height);
        // drawn back one texel to one window pixel: point sampling is exact there, and a software
        // rasteriser pays for every bilinear tap on every pixel of the frame
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Point);
        return true;
    }

    public void Dispose()
    {
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = default;
    }
}
