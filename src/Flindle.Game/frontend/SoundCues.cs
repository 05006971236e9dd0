using System.Numerics;
using Flindle.Engine;

namespace Flindle.Game;

/// <summary>The sounds of the hand at work in a level: the pen's ticks, the rubber's swish,
/// arming a tool, a ruler landing and balls knocking into things. Each is rate-limited so a
/// busy hand or a pile of balls never turns into a rattle; all play through the audio manager,
/// so the music switch silences them with the rest.</summary>
public sealed class SoundCues(AudioManager owner)
{
    readonly AudioManager manager = owner;

    /// <summary>Shortest time between two pen ticks, and between two rubber swishes.</summary>
    public const float DrawInterval = 0.08f, WipeInterval = 0.1f;

    /// <summary>Shortest time between two hits, all balls together.</summary>
    public const float HitInterval = 0.2f;

    /// <summary>Impulses below this are silent (resting, rolling); at HitFull a hit is at full volume.</summary>
    public const float HitThreshold = 0.5f, HitFull = 6f;

    /// <summary>The stroke length over which the pen's tick rises an octave.</summary>
    public const float OctaveLength = 10f;

    float strokeLength;
    double lastDraw = double.NegativeInfinity, lastWipe = double.NegativeInfinity, lastHit = double.NegativeInfinity;

    double Now => manager.SceneObject.Scene?.Runtime.Time.Now ?? 0;

    static SoundCues? Live => AudioManager.instance is { SceneObject: { IsDestroyed: false, Scene: not null } } m ? m.cues : null;

    /// <summary>The pen laid a dot at <paramref name="to"/>; <paramref name="from"/> is the
    /// stroke's previous dot, none when the stroke begins here.</summary>
    public static void Drawn(Vector2? from, Vector2 to) => Live?.OnDrawn(from, to);

    public static void Wiped() => Live?.OnWiped();

    public static void Armed() => Live?.manager.Play("Arm", 0.7f, 1f);

    public static void RulerDropped() => Live?.manager.Play("RulerDrop", 0.9f, 1f);

    /// <summary>The pen's pitch after a stroke of this length: rising smoothly, an octave at most.</summary>
    public static float DrawPitch(float strokeLength) => MathF.Pow(2, Math.Min(strokeLength, OctaveLength) / OctaveLength);

    /// <summary>A hit's volume for its impulse: silent below the threshold, then growing to full.</summary>
    public static float HitVolume(float impulse) =>
        impulse < HitThreshold ? 0 : 0.25f + 0.75f * Math.Min(1, (impulse - HitThreshold) / (HitFull - HitThreshold));

    void OnWiped() => Limited(ref lastWipe, WipeInterval, "Wipe", 0.6f, 1f);

    void OnDrawn(Vector2? from, Vector2 to)
    {
        if (from is Vector2 f) strokeLength += Vector2.Distance(f, to);
        else
        {
            strokeLength = 0;
            lastDraw = double.NegativeInfinity; // a new stroke ticks at once
        }
        Limited(ref lastDraw, DrawInterval, "Draw", 0.45f, DrawPitch(strokeLength));
    }

    /// <summary>Heard for any solid contact (a ball is always one side: nothing else moves).
    /// A dot rings a little higher than a wall, another ball higher still.</summary>
    public void OnCollision(Collision c)
    {
        var volume = HitVolume(c.Impulse);
        if (volume <= 0) return;
        var pitch = c.Other.SceneObject.Tag == "Draw" || c.Collider.SceneObject.Tag == "Draw" ? 1.12f
            : c.Other.SceneObject.GetComponent<RigidBody>() != null && c.Collider.SceneObject.GetComponent<RigidBody>() != null ? 1.25f
            : 1f;
        Limited(ref lastHit, HitInterval, "Hit", volume, pitch);
    }

    void Limited(ref double last, float interval, string name, float volume, float pitch)
    {
        var now = Now;
        if (now - last < interval - 1e-6) return;
        last = now;
        manager.Play(name, volume, pitch);
    }
}
