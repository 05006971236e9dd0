using System.Numerics;
using Flindle.Engine;

namespace Flindle.Game;

/// <summary>The main menu's idle motion: now and then the logo's red ball rolls down its bowl
/// and back, turning as it rolls, and the big buttons breathe, each a beat after the one above.</summary>
public sealed class MenuMotion : Behaviour
{
    public const float FirstRoll = 1.2f, RollEvery = 4.5f, RollLength = 2.4f;
    const float Swing = 24f * MathF.PI / 180f, Damping = 1.2f, SwingPeriod = RollLength / 2;
    const float Breath = 0.022f, BreathPeriod = 2.6f, BreathStagger = 0.45f;

    /// <summary>The rolling ball (laid out at rest) and the mark on it that shows the spin.</summary>
    public Widget? Ball, Mark;
    /// <summary>Centre of the bowl's arc and radius of the ball's path, in the ball's parent's pixels.</summary>
    public Vector2 BowlCentre;
    public float PathRadius, BallRadius, MarkRadius;
    public readonly List<Widget> Breathers = new();

    float time, restAngle, restSpin;
    Vector2 rest;

    public override void Start()
    {
        if (Ball == null) return;
        rest = Ball.Rect.Center;
        var d = rest - BowlCentre;
        restAngle = MathF.Atan2(d.Y, d.X);
        restSpin = -MathF.PI / 4;
        Place(restAngle);
    }

    public override void Update()
    {
        time += DeltaTime;
        for (int i = 0; i < Breathers.Count; i++)
            Breathers[i].Scale = 1 + Breath * MathF.Sin(MathF.Tau * (time - i * BreathStagger) / BreathPeriod);
        if (Ball != null) Place(restAngle - Roll(time));
    }

    /// <summary>How far along the bowl the ball has swung from rest (radians, toward the bottom):
    /// a damped swing of two periods that ends where it began, once every few seconds.</summary>
    public static float Roll(float time)
    {
        if (time < FirstRoll) return 0;
        var since = (time - FirstRoll) % RollEvery;
        if (since >= RollLength) return 0;
        return Swing * MathF.Sin(MathF.Tau * since / SwingPeriod) * MathF.Exp(-Damping * since);
    }

    void Place(float angle)
    {
        var at = BowlCentre + PathRadius * new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        Ball!.Offset = at - rest;
        if (Mark == null || BallRadius <= 0) return;
        // rolling without slipping: the ball turns by the path it covered over its own radius
        var spin = restSpin - (angle - restAngle) * PathRadius / BallRadius;
        Mark.Offset = MarkRadius * new Vector2(MathF.Cos(spin), MathF.Sin(spin));
    }
}
