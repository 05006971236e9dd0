using System.Text.Json.Serialization;

namespace Flindle.Game;

// The level file, one JSON document per level template. Lengths are world units (one unit is
// about a ball's diameter), angles are degrees counter-clockwise, y points up. Positions and
// codes have no defaults ([JsonRequired]): a ball without its x is a mistake, not a ball at 0.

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
    public List<SeesawSpec> seesaws { get; set; } = new();
    public List<PlatformSpec> platforms { get; set; } = new();
    public List<BouncerSpec> bouncers { get; set; } = new();
    public List<ConveyorSpec> conveyors { get; set; } = new();
    public List<GateSpec> gates { get; set; } = new();
    /// <summary>Which of the player's tools this level offers.</summary>
    public ToolSwitches tools { get; set; } = new();
    public TutorialSpec? tutorial { get; set; }
    /// <summary>Where the hand should put a dustbin: drawn as a marked spot, nothing solid.</summary>
    public ZoneSpec? dropZone { get; set; }
    /// <summary>Where a ruler from the tray belongs: a marked spot and the zone around it.</summary>
    public RulerSpotSpec? rulerSpot { get; set; }
    /// <summary>Ink already on the page when the level opens, as strokes of [x, y] dot positions
    /// (filled in like pen strokes); the rubber wipes it like the player's own.</summary>
    public List<List<float[]>> ink { get; set; } = new();
    public SolutionSpec? solution { get; set; }

    /// <summary>The file it came from, for messages.</summary>
    [JsonIgnore] public string Source { get; set; } = "";
}

public sealed class CameraFrame
{
    [JsonRequired] public float x { get; set; }
    [JsonRequired] public float y { get; set; }
    /// <summary>World units across the canvas height.</summary>
    public float height { get; set; } = LevelContent.DefaultViewHeight;
}

public sealed class BallSpec
{
    [JsonRequired] public int code { get; set; }
    [JsonRequired] public float x { get; set; }
    [JsonRequired] public float y { get; set; }
    public float radius { get; set; } = 0.5f;
}

public sealed class DustbinSpec
{
    [JsonRequired] public int code { get; set; }
    [JsonRequired] public float x { get; set; }
    /// <summary>The dustbin's bottom edge.</summary>
    [JsonRequired] public float y { get; set; }
    public float width { get; set; } = 1.9f;
    public float height { get; set; } = 1.7f;
}

public sealed class WallSpec
{
    [JsonRequired] public float x { get; set; }
    [JsonRequired] public float y { get; set; }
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
    [JsonRequired] public float x { get; set; }
    [JsonRequired] public float y { get; set; }
    public float radius { get; set; } = 0.3f;
    public float width { get; set; } = 1f;
    public float height { get; set; } = 1f;
    public float angle { get; set; }
}

/// <summary>A plank on a pin at its centre, free to tip either way up to the limit.</summary>
public sealed class SeesawSpec
{
    /// <summary>The pivot, which is also the plank's centre.</summary>
    [JsonRequired] public float x { get; set; }
    [JsonRequired] public float y { get; set; }
    public float width { get; set; } = 5f;
    public float height { get; set; } = 0.3f;
    /// <summary>The plank's angle at the start.</summary>
    public float angle { get; set; }
    /// <summary>Furthest it tips from level either way, degrees.</summary>
    public float limit { get; set; } = 30f;
}

/// <summary>A platform that travels a fixed path of points at a steady speed from the moment
/// the level opens, there and back, or round a loop.</summary>
public sealed class PlatformSpec
{
    /// <summary>[x, y] centres the platform travels through; it starts at the first.</summary>
    public List<float[]> path { get; set; } = new();
    public float width { get; set; } = 2.4f;
    public float height { get; set; } = 0.35f;
    public float speed { get; set; } = 1.5f;
    public bool loop { get; set; }
    /// <summary>Height of a lip at each end that keeps a ball on board; 0 for none.</summary>
    public float rim { get; set; }
}

/// <summary>A springy pad: a ball leaves it nearly as fast as it came.</summary>
public sealed class BouncerSpec
{
    [JsonRequired] public float x { get; set; }
    [JsonRequired] public float y { get; set; }
    public float width { get; set; } = 2.4f;
    public float height { get; set; } = 0.35f;
    public float angle { get; set; }
    /// <summary>Restitution: the share of its speed a ball keeps off the pad.</summary>
    public float bounce { get; set; } = 0.9f;
}

/// <summary>A belt whose surface carries whatever touches it along its length.</summary>
public sealed class ConveyorSpec
{
    [JsonRequired] public float x { get; set; }
    [JsonRequired] public float y { get; set; }
    public float width { get; set; } = 4f;
    public float height { get; set; } = 0.35f;
    public float angle { get; set; }
    /// <summary>Units a second toward the belt's right end (before its angle); negative runs left.</summary>
    public float speed { get; set; } = 2.5f;
}

/// <summary>A bar that balls cross one way only.</summary>
public sealed class GateSpec
{
    [JsonRequired] public float x { get; set; }
    [JsonRequired] public float y { get; set; }
    public float width { get; set; } = 2f;
    public float height { get; set; } = 0.25f;
    public float angle { get; set; }
    /// <summary>The direction balls may cross it in, degrees (-90 is downward).</summary>
    public float direction { get; set; } = -90f;
}

/// <summary>The tools a level lets the player use; a tool switched off shows locked.</summary>
public sealed class ToolSwitches
{
    public bool pen { get; set; } = true;
    public bool rulers { get; set; } = true;
}

public sealed class ZoneSpec
{
    [JsonRequired] public float x { get; set; }
    [JsonRequired] public float y { get; set; }
    public float width { get; set; } = 3f;
    public float height { get; set; } = 0.8f;
}

public sealed class RulerSpotSpec
{
    /// <summary>The ruler kind that belongs here (0 flat, 1 and 2 ramps), as in the solution.</summary>
    public int kind { get; set; }
    /// <summary>The ruler's centre on the spot.</summary>
    public float x { get; set; }
    public float y { get; set; }
    /// <summary>The zone around the spot that notices a ruler coming in.</summary>
    public float width { get; set; } = 3.6f;
    public float height { get; set; } = 1.6f;
}

public sealed class TutorialSpec
{
    /// <summary>"pen", "rubber", "ruler", "start", "hand", "eraser" or "timer".</summary>
    public string topic { get; set; } = "";
    public string text { get; set; } = "";
    [JsonRequired] public float x { get; set; }
    [JsonRequired] public float y { get; set; }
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
    [JsonRequired] public int kind { get; set; }
    [JsonRequired] public float x { get; set; }
    [JsonRequired] public float y { get; set; }
}

public sealed class AbilityUse
{
    /// <summary>"hand", "eraser" or "timer".</summary>
    [JsonRequired] public string ability { get; set; } = "";
    /// <summary>Where the ability is applied (the dustbin or wall picked).</summary>
    public float x { get; set; }
    public float y { get; set; }
    /// <summary>For the hand: where the dustbin is dragged to.</summary>
    public float toX { get; set; }
    public float toY { get; set; }
}
