/*
 * Walks the scene's UI tree and then its object tree, writing both into one indented JSON document
 * returned as a string. It only reads the scene, so it can be called between frames without
 * changing the state it reports. The key names and nesting are the format its readers depend on,
 * and the order of both arrays follows the order of the trees.
 */
using System.Text.Json;

namespace Flindle.Engine;

/// <summary>A JSON picture of the active scene for tools and tests: UI elements with their
/// visibility, drawn alpha, sprite, text and rectangles, and scene objects with their positions.</summary>
public static class SceneDump
{
    public static string ToJson(Scene scene)
    {
        using var ms = new MemoryStream();
        // The writer buffers its output, so this inner block must end, disposing and flushing it,
        // before the stream is read below.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("scene", scene.BuildIndex);
            w.WriteStartArray("ui");
            foreach (var widget in scene.Canvas.SelfAndDescendants())
            {
                w.WriteStartObject();
                w.WriteString("path", widget.Path);
                w.WriteString("type", widget.GetType().Name);
                w.WriteBoolean("visible", widget.Visible);
                w.WriteNumber("alpha", Math.Round(widget.EffectiveAlpha, 3));
                // The sprite and text keys are left out when they do not apply, so a reader must
                // allow for their absence.
                if (widget.Sprite != null) w.WriteString("sprite", widget.Sprite);
                if (widget is Label l) w.WriteString("text", l.Text);
                var r = widget.DrawnRect;
                w.WriteStartObject("rect");
                w.WriteNumber("x", Math.Round(r.X, 2));
                w.WriteNumber("y", Math.Round(r.Y, 2));
                w.WriteNumber("w", Math.Round(r.W, 2));
                w.WriteNumber("h", Math.Round(r.H, 2));
                w.WriteEndObject();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("objects");
            // Inactive objects are listed too, as are destroyed ones still waiting for the
            // end-of-frame flush; the active flag tells them apart from live ones.
            foreach (var o in scene.AllObjects())
            {
                var p = o.Transform.Position;
                // The world position is also given in canvas pixels through the scene's camera, so
                // an object can be compared with the UI rectangles above.
                var c = scene.Camera.WorldToCanvas(p);
                w.WriteStartObject();
                w.WriteString("name", o.Name);
                w.WriteString("tag", o.Tag);
                w.WriteBoolean("active", o.ActiveInHierarchy);
                w.WriteStartObject("world");
                w.WriteNumber("x", Math.Round(p.X, 4));
                w.WriteNumber("y", Math.Round(p.Y, 4));
                w.WriteNumber("z", Math.Round(p.Z, 4));
                w.WriteEndObject();
                w.WriteStartObject("canvas");
                w.WriteNumber("x", Math.Round(c.X, 2));
                w.WriteNumber("y", Math.Round(c.Y, 2));
                w.WriteEndObject();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }
}
