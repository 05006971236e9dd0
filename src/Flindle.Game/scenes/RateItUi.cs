/*
 * Builds the hidden rate prompt and its controller. Add lays a card over a dimming panel, makes
 * the row of star buttons with one pop animation each, and fills the controller's fields with the
 * widgets and animators. Only then does the controller join the scene, so it starts with
 * everything in place.
 */
using Flindle.Engine;

namespace Flindle.Game;

/// <summary>The rate-it prompt of the main menu: a card over a dimmed menu with five stars, a
/// rate button and a close button. Hidden until its controller decides to ask.</summary>
public static class RateItUi
{
    public const int Stars = 5;
    const float StarSize = 144, StarGap = 16;

    public static RateItController Add(Scene scene)
    {
        var rate = new RateItController();
        var c = scene.Canvas;
        var dim = c.Add(UiKit.Panel("RatingPannel", new UiRect(0, 0, Camera.CanvasWidth, Camera.CanvasHeight), Rgba.Hex(0x05090E, 0.66f), 0));
        dim.BlocksPointer = true;
        var card = dim.Add(UiKit.Panel("Card", new UiRect(90, 580, 900, 700), Rgba.Hex(0x101A24), 56));
        card.Border = Palette.UiWarn;
        card.BorderWidth = 6;
        card.Add(UiKit.Text("Title", new UiRect(60, 60, 780, 110), "Enjoying Flindle?", 76));
        rate.Prompt = card.Add(UiKit.Text("Prompt", new UiRect(60, 180, 780, 70), "Tap a star to rate the game", 44, Palette.UiText.WithAlpha(0.8f)));
        card.Add(UiKit.Button("CloseButton", new UiRect(900 - 118, 22, 96, 96), rate.OnCloseRatePannelButtonPressed, icon: "close", fill: Rgba.Hex(0x2A3B4E)));

        var row = card.Add(new Panel("Stars", new UiRect(0, 290, 900, StarSize)));
        // Centres the row: five stars and four gaps take 5 * 144 + 4 * 16 = 784, which leaves 58
        // on each side of the 900-wide card.
        float left = (900 - (Stars * StarSize + (Stars - 1) * StarGap)) / 2;
        rate.starImages = new Widget[Stars];
        rate.StarPops = new Animator[Stars];
        for (int i = 0; i < Stars; i++)
        {
            // The click handler needs its own copy: a for loop shares one i between its passes, so
            // capturing i would make each star report the final value.
            int lit = i + 1;
            var star = row.Add(new Button("Star" + lit, new UiRect(left + i * (StarSize + StarGap), 0, StarSize, StarSize), () => rate.OnStarButtonPressed(lit)));
            var image = star.Add(new Image("Image", new UiRect(0, 0, StarSize, StarSize), rate.NormalStar));
            // Index i holds the same star in starImages and StarPops, while the handler's number
            // starts at 1. The pop's first tween holds full size for 0.05 * i; the third star
            // waits 0.10 and ends at 0.42.
            rate.starImages[i] = image;
            // the lit stars pop one after another, left to right
            rate.StarPops[i] = SceneAnimators.For(scene, "RateStarPop" + lit, image, new AnimationClip(RateItController.LitState,
                new Tween(TweenProperty.Scale, 1f, 1f, 0.05f * i),
                new Tween(TweenProperty.Scale, 0.7f, 1f, 0.32f, 0.05f * i, Ease.OutBack)));
        }

        card.Add(UiKit.Button("RateButton", new UiRect(170, 500, 560, 150), rate.OnRateItButtonPressed, icon: "star", caption: "RATE IT", fill: Palette.UiGood, captionSize: 60));
        // Hiding the dimming panel hides the card too, as the card is its child.
        dim.SetActive(false);
        rate.RatingPannel = dim;
        rate.Intro = new[]
        {
            SceneAnimators.For(scene, "RateDimIntro", dim, new AnimationClip(RateItController.OpenState, new Tween(TweenProperty.Alpha, 0, 1, 0.22f))),
            SceneAnimators.For(scene, "RateCardIntro", card, new AnimationClip(RateItController.OpenState, new Tween(TweenProperty.Scale, 0.86f, 1, 0.34f, Ease: Ease.OutBack))),
        };
        var o = new SceneObject("RateIt");
        o.AddComponent(rate);
        scene.Add(o);
        return rate;
    }
}
