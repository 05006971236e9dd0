using System.Text.Json.Serialization;

namespace Flindle.Game;

// The level file, one JSON document per level template. Lengths are world units (one unit is
// about a ball's diameter), angles are degrees counter-clockwise, y points up.

public sealed class LevelFile
{
    public string name { get; set; } = "";
    public string teaches { get; set; } = "";
    public CameraFrame camera { get; set; } = new();
    public List<BallSpec> balls { get; set; } = new();
    public List<DustbinSpec> dustbins { get; set; } = new();
    public List<WallSpec> walls { get; set; } = new();
    public List<ObstacleSpec> obstacles { get; set; } = new();
    public List<ZoneSpec> catchZones { get; set; } = new();
    public TutorialSpec? tutorial { get; set; }
    /// <summary>Where the hand should put a dustbin: drawn as a marked spot, nothing solid.</summary>
    public ZoneSpec? dropZone { get; set; }
    /// <summary>Ink already on the page when the level opens, as strokes of [x, y] dot positions
    /// (filled in like pen strokes); the rubber wipes it like the player's own.</summary>
    public List<List<float[]>> ink { get; set; } = new();
    public SolutionSpec? solution { get; set; }

    /// <summary>The file it came from, for messages.</summary>
    [JsonIgnore] public string Source { get; set; } = "";
}

public sealed class CameraFrame
{
    public float x { get; set; }
    public float y { get; set; }
    /// <summary>World units across the canvas height.</summary>
    public float height { get; set; } = LevelContent.DefaultViewHeight;
}

public sealed class BallSpec
{
    public int code { get; set; }
    public float x { get; set; }
    public float y { get; set; }
    public float radius { get; set; } = 0.5f;
}

public sealed class DustbinSpec
{
    public int code { get; set; }
    public float x { get; set; }
    /// <summary>The dustbin's bottom edge.</summary>
    public float y { get; set; }
    public float width { get; set; } = 1.9f;
    public float height { get; set; } = 1.7f;
}

public sealed class WallSpec
{
    public float x { get; set; }
    public float y { get; set; }
    public float width { get; set; } = 3f;
    public float height { get; set; } = 0.35f;
    public float angle { get; set; }
    /// <summary>Tagged for the eraser ability, which may remove it.</summary>
    public bool eraser { get; set; }
}

public sealed class ObstacleSpec
{
    /// <summary>"peg" (circle), "block" (box) or "triangle".</summary>
    public string shape { get; set; } = "peg";
    public float x { get; set; }
    public float y { get; set; }
    public float radius { get; set; } = 0.3f;
    public float width { get; set; } = 1f;
    public float height { get; set; } = 1f;
    public float angle { get; set; }
}

public sealed class ZoneSpec
{
    public float x { get; set; }
    public float y { get; set; }
    public float width { get; set; } = 3f;
    public float height { get; set; } = 0.8f;
}

public sealed class TutorialSpec
{
    /// <summary>"pen", "rubber", "ruler", "start", "hand", "eraser" or "timer".</summary>
    public string topic { get; set; } = "";
    public string text { get; set; } = "";
    public float x { get; set; }
    public float y { get; set; }
}

public sealed class SolutionSpec
{
    /// <summary>Pen strokes, each a list of [x, y] dot positions in world units.</summary>
    public List<List<float[]>> strokes { get; set; } = new();
    public List<RulerPlacement> rulers { get; set; } = new();
    public List<AbilityUse> abilities { get; set; } = new();
    /// <summary>Rubber strokes, each a list of [x, y] points the rubber is dragged through
    /// (filled in at half the dot spacing) and held at until no ink is left under it.</summary>
    public List<List<float[]>> wipe { get; set; } = new();
    /// <summary>Countdown seconds left when start is pressed; null lets the countdown run out.</summary>
    public float? startAt { get; set; }
}

public sealed class RulerPlacement
{
    public int kind { get; set; }
    public float x { get; set; }
    public float y { get; set; }
}

public sealed class AbilityUse
{
    /// <summary>"hand", "eraser" or "timer".</summary>
    public string ability { get; set; } = "";
    /// <summary>Where the ability is applied (the dustbin or wall picked).</summary>
    public float x { get; set; }
    public float y { get; set; }
    /// <summary>For the hand: where the dustbin is dragged to.</summary>
    public float toX { get; set; }
    public float toY { get; set; }
}
