namespace Flindle.Desktop;

/// <summary>The window's default size: portrait 9:16, as tall as 90% of the monitor allows
/// (and no wider than 90% of it), never below the window's minimum.</summary>
static class WindowFit
{
    public const int MinWidth = 180, MinHeight = 320;

    /// <summary>Opened before the monitor is known; resized to <see cref="Default"/> at once.</summary>
    public static readonly (int Width, int Height) Provisional = (540, 960);

    public static (int Width, int Height) Default(int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0) return Provisional;
        var h = (int)(monitorHeight * 0.9);
        var w = (int)MathF.Round(h * 9f / 16f);
        var maxW = (int)(monitorWidth * 0.9);
        if (w > maxW)
        {
            w = maxW;
            h = (int)MathF.Round(w * 16f / 9f);
        }
        return (Math.Max(MinWidth, w), Math.Max(MinHeight, h));
    }

    /// <summary>Where a window of this size sits centred on a monitor.</summary>
    public static (int X, int Y) Centred((int Width, int Height) size, (int X, int Y) monitorAt, int monitorWidth, int monitorHeight) =>
        (monitorAt.X + Math.Max(0, (monitorWidth - size.Width) / 2), monitorAt.Y + Math.Max(0, (monitorHeight - size.Height) / 2));
}
