using System.Numerics;
using Flindle.Engine;

namespace Flindle.Game;

/// <summary>A hint picture: the level it shows and the plan drawn over it.</summary>
public sealed record HintPicture(string Sprite, LevelFile Level, HintPlan Plan);

/// <summary>The hint pictures by sprite name. The game names a picture per level file; the
/// window draws it from the level and its plan the first time it is asked for and keeps it.
/// Without a window (tests) the name stays a stand-in sprite with its plan attached.</summary>
public static class HintPictures
{
    static readonly Dictionary<LevelFile, HintPicture> byLevel = new(ReferenceEqualityComparer.Instance);
    static readonly Dictionary<string, HintPicture> bySprite = new();
    static readonly List<string> wanted = new();

    /// <summary>The picture of a level file, named once (a level file is loaded once per run).</summary>
    public static HintPicture For(LevelFile level, int template)
    {
        if (byLevel.TryGetValue(level, out var known)) return known;
        var name = "hint-" + template.ToString("00", System.Globalization.CultureInfo.InvariantCulture);
        // another set of level files (a test's) under the same number gets a name of its own
        if (bySprite.ContainsKey(name)) name += "-" + bySprite.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var picture = new HintPicture(name, level, HintPlan.For(level));
        byLevel[level] = picture;
        bySprite[name] = picture;
        return picture;
    }

    public static HintPicture? Find(string? sprite) => sprite != null && bySprite.TryGetValue(sprite, out var p) ? p : null;

    /// <summary>Asks for a picture to be ready before the interface is next drawn.</summary>
    public static void Want(string sprite)
    {
        if (!wanted.Contains(sprite)) wanted.Add(sprite);
    }

    /// <summary>The pictures asked for since the last call (asked every frame: nothing is made
    /// while none is wanted).</summary>
    public static IReadOnlyList<string> TakeWanted()
    {
        if (wanted.Count == 0) return Array.Empty<string>();
        var list = wanted.ToList();
        wanted.Clear();
        return list;
    }

    /// <summary>Teaching marks and the abilities' marks: the hint's own marks stand in for them.</summary>
    static readonly string[] Marks = { "TutorialMarker", "HandMark" };

    /// <summary>The level as the player first sees it, for drawing its picture: background,
    /// the level's objects and camera, no teaching marks, nothing of the interface and no
    /// frame run.</summary>
    public static void BuildScene(Scene scene, LevelFile level)
    {
        scene.Camera.Center = new Vector2(level.camera.x, level.camera.y);
        scene.Camera.ViewHeight = level.camera.height;
        LevelScene.AddBackground(scene);
        var root = scene.Instantiate(LevelBuilder.ToPrefab(level));
        foreach (var o in root.SelfAndDescendants())
            if (Marks.Contains(o.Name)) o.SetActive(false);
    }
}
