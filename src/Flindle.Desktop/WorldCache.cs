using System.Numerics;
using Flindle.Engine;
using Raylib_cs;

namespace Flindle.Desktop;

/// <summary>World shapes that have stood still for a few frames (walls, dustbins, balls before
/// the start), painted once into a layer and drawn back as a few quads over the cells they cover.
/// Each shape is several draw calls, which a software rasteriser pays for more than for pixels;
/// the cached quads are one. The cache always holds the far end of the draw order, so whatever
/// moves is drawn live over it, in order.</summary>
sealed class WorldCache(ShapePainter painter) : IDisposable
{
    const int StillFrames = 3, Cell = 40;
    const int Columns = (int)(Camera.CanvasWidth / Cell), Rows = (int)(Camera.CanvasHeight / Cell);

    readonly CanvasTexture layer = new();
    Dictionary<ShapeRenderer, (int Look, int Frames)> still = new(), next = new();
    readonly bool[] covered = new bool[Columns * Rows];
    readonly List<Rectangle> cells = new();
    int cachedCount, cachedSignature;

    /// <summary>Call before the frame's 2D camera begins with the visible world renderers far
    /// to near; returns how many of the far end the cache holds (and <see cref="Draw"/> draws).</summary>
    public int Update(IReadOnlyList<ShapeRenderer> farToNear, Camera camera, Letterbox box)
    {
        next.Clear();
        var count = 0;
        var set = new HashCode();
        set.Add(camera.Center);
        set.Add(camera.ViewHeight);
        for (var i = 0; i < farToNear.Count; i++)
        {
            var r = farToNear[i];
            var look = Look(r);
            var frames = still.TryGetValue(r, out var was) && was.Look == look ? was.Frames + 1 : 0;
            next[r] = (look, frames);
            if (count == i && frames >= StillFrames)
            {
                count++;
                set.Add(r);
                set.Add(look);
            }
        }
        (still, next) = (next, still);

        var signature = set.ToHashCode();
        var fresh = layer.Fit(box);
        if (!fresh && count == cachedCount && signature == cachedSignature) return count;
        cachedCount = count;
        cachedSignature = signature;
        Paint(farToNear, count, camera, box);
        return count;
    }

    void Paint(IReadOnlyList<ShapeRenderer> farToNear, int count, Camera camera, Letterbox box)
    {
        Raylib.BeginTextureMode(layer.Target);
        Raylib.ClearBackground(Color.Blank);
        Raylib.BeginMode2D(new Camera2D(Vector2.Zero, Vector2.Zero, 0, box.Scale));
        Gfx.BeginLayerBlend();
        for (var i = 0; i < count; i++) painter.Draw(farToNear[i], camera);
        Raylib.EndBlendMode();
        Raylib.EndMode2D();
        Raylib.EndTextureMode();

        Array.Clear(covered);
        for (var i = 0; i < count; i++) Cover(Bounds(farToNear[i], camera));
        cells.Clear();
        // runs of covered cells along each row: disjoint, so no pixel is blended twice
        for (var y = 0; y < Rows; y++)
            for (var x = 0; x < Columns; x++)
            {
                if (!covered[y * Columns + x]) continue;
                var start = x;
                while (x + 1 < Columns && covered[y * Columns + x + 1]) x++;
                cells.Add(new Rectangle(start * Cell, y * Cell, (x - start + 1) * Cell, Cell));
            }
    }

    /// <summary>Draws the cached shapes inside the frame's 2D camera.</summary>
    public void Draw()
    {
        if (cachedCount == 0) return;
        var tex = layer.Texture;
        float k = tex.Height / Camera.CanvasHeight;
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        foreach (var c in cells)
        {
            // render textures are stored upside down
            var src = new Rectangle(c.X * k, tex.Height - (c.Y + c.Height) * k, c.Width * k, -c.Height * k);
            Raylib.DrawTexturePro(tex, src, c, Vector2.Zero, 0, Color.White);
        }
        Raylib.EndBlendMode();
    }

    void Cover(Rectangle r)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(r.X / Cell)), y0 = Math.Max(0, (int)MathF.Floor(r.Y / Cell));
        int x1 = Math.Min(Columns - 1, (int)MathF.Floor((r.X + r.Width) / Cell)), y1 = Math.Min(Rows - 1, (int)MathF.Floor((r.Y + r.Height) / Cell));
        for (var y = y0; y <= y1; y++)
            for (var x = x0; x <= x1; x++)
                covered[y * Columns + x] = true;
    }

    /// <summary>A square around the shape, in canvas pixels, that holds it at any rotation with
    /// its drop shadow, outline and symbol.</summary>
    static Rectangle Bounds(ShapeRenderer r, Camera camera)
    {
        var pose = r.Placement();
        var at = camera.WorldToCanvas(pose.Position);
        var reach = pose.Size.Length() / 2;
        if (r.Points is { } points)
            foreach (var p in points)
                reach = MathF.Max(reach, (p * pose.Scale).Length());
        var px = reach * camera.PixelsPerUnit * 1.15f + 12;
        return new Rectangle(at.X - px, at.Y - px, 2 * px, 2 * px);
    }

    /// <summary>Everything that decides how a renderer is drawn.</summary>
    static int Look(ShapeRenderer r)
    {
        var h = new HashCode();
        h.Add(r.Placement());
        h.Add(r.Kind);
        h.Add(r.Colour);
        h.Add(r.Outline);
        h.Add(r.Sprite);
        h.Add(r.Symbol);
        h.Add(r.Material);
        if (r.Points is { } points)
            foreach (var p in points) h.Add(p);
        return h.ToHashCode();
    }

    public void Dispose() => layer.Dispose();
}
