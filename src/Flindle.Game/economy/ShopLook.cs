using Flindle.Engine;

namespace Flindle.Game;

/// <summary>How the shop answers the player: each buy button shows whether the balance pays for
/// the chosen quantity (muted, with a red price, when it does not) as the balance or the quantity
/// changes, and a purchase pops the bought item's icon, floats "+N" up from it and bumps its
/// stock count. It only changes looks; the shop's rules stay in <see cref="ShopController"/>.</summary>
public sealed class ShopLook : Behaviour
{
    public const string PopState = "Pop", FloatState = "Float", BumpState = "Bump";
    public static readonly Rgba MutedFill = Rgba.Hex(0x34404E), ShortPrice = Rgba.Hex(0xFF6B6B);

    /// <summary>One ability's card: its buy button and the pieces its purchase animates.</summary>
    public sealed class Row
    {
        public required int Category;
        public required Button Buy;
        public required Label Price;
        /// <summary>The total the buy button charges for the chosen quantity.</summary>
        public required Func<long> Cost;
        public required Animator Icon, Gain, Stock;
        public required Label GainText;
        public Rgba Fill;
        public bool? Affordable;
    }

    public readonly List<Row> Rows = new();

    public override void Update()
    {
        foreach (var row in Rows)
        {
            var can = saveload.money >= row.Cost();
            if (can == row.Affordable) continue;
            row.Affordable = can;
            row.Buy.Fill = can ? row.Fill : MutedFill;
            row.Price.Colour = can ? Palette.UiText : ShortPrice;
            foreach (var child in row.Buy.Children.OfType<Image>()) child.SpriteTint = can ? Rgba.White : Rgba.White.WithAlpha(0.55f);
        }
    }

    /// <summary>Called after a purchase of <paramref name="quantity"/> of a category went through.</summary>
    public void Purchased(int category, int quantity)
    {
        var row = Rows.FirstOrDefault(r => r.Category == category);
        if (row == null) return;
        row.GainText.Text = "+" + quantity.ToString(System.Globalization.CultureInfo.InvariantCulture);
        row.Icon.Play(PopState);
        row.Gain.Play(FloatState);
        row.Stock.Play(BumpState);
        Update(); // the balance just fell: the buttons answer in the same frame
    }

    /// <summary>The clips a row's animators play, in the row's canvas pixels.</summary>
    public static AnimationClip Pop() => new(PopState,
        new Tween(TweenProperty.Scale, 1f, 1.35f, 0.12f),
        new Tween(TweenProperty.Scale, 1.35f, 1f, 0.3f, 0.12f, Ease.InOutSine));

    public static AnimationClip Float() => new(FloatState,
        new Tween(TweenProperty.Alpha, 1f, 1f, 0f),
        new Tween(TweenProperty.OffsetY, 0f, -120f, 0.9f),
        new Tween(TweenProperty.Alpha, 1f, 0f, 0.45f, 0.45f));

    // a hop rather than a big swell: the count's label is left-aligned, and a label grows about its centre
    public static AnimationClip Bump() => new(BumpState,
        new Tween(TweenProperty.OffsetY, 0f, -16f, 0.1f, 0.08f),
        new Tween(TweenProperty.OffsetY, -16f, 0f, 0.3f, 0.18f, Ease.OutBack),
        new Tween(TweenProperty.Scale, 1f, 1.05f, 0.1f, 0.08f),
        new Tween(TweenProperty.Scale, 1.05f, 1f, 0.3f, 0.18f, Ease.InOutSine));
}
