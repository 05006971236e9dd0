using Flindle.Engine;

namespace Flindle.Game;

/// <summary>Asks a player who has come far enough to rate the game: a row of stars, a rate button
/// that opens the store page, a close button. Once any star is pressed it never asks again.</summary>
public sealed class RateItController : Behaviour
{
    public Widget? RatingPannel;
    public string NormalStar = "rate-star", GoldenStar = "rate-star-gold";
    /// <summary>The star buttons' images, left to right.</summary>
    public Widget[] starImages = [];
    /// <summary>Played (state <see cref="OpenState"/>) as the panel shows.</summary>
    public Animator[] Intro = [];
    /// <summary>One per star image, played (state <see cref="LitState"/>) as it lights.</summary>
    public Animator[] StarPops = [];
    /// <summary>The line under the title, thanking the player once a star is pressed.</summary>
    public Label? Prompt;
    public const string OpenState = "Open", LitState = "Lit";
    public const string ThanksLine = "Thank you! Tell the store too?";

    /// <summary>The game's page in the app store, a setting.</summary>
    public static string StoreUrl => Settings.Get("StoreUrl", "https://play.google.com/store/apps/details?id=com.flindle.game");

    /// <summary>The sixth template or later.</summary>
    const int LevelsBeforeAsking = 5;

    public override void Start()
    {
        Light(0);
        // the record as the scene's controller loaded it: this prompt never loads the file itself
        if (saveload.loadlevel > LevelsBeforeAsking && !saveload.isRateGiven)
        {
            RatingPannel?.SetActive(true);
            foreach (var a in Intro) a.Play(OpenState);
        }
    }

    /// <summary>Lights <paramref name="index"/> stars from the left and keeps that a star was given.</summary>
    public void OnStarButtonPressed(int index)
    {
        AudioManager.PlaySound("Click");
        Light(index);
        for (int i = 0; i < Math.Min(index, StarPops.Length); i++) StarPops[i].Play(LitState);
        if (Prompt != null) Prompt.Text = ThanksLine;
        saveload.isRateGiven = true;
        saveload.Save();
    }

    void Light(int count)
    {
        for (int i = 0; i < starImages.Length; i++) starImages[i].Sprite = i < count ? GoldenStar : NormalStar;
    }

    public void OnRateItButtonPressed()
    {
        AudioManager.PlaySound("Click");
        // a browser that cannot be started costs the player nothing but this page
        try
        {
            Platform.OpenUrl(StoreUrl);
        }
        catch (Exception e)
        {
            Log.Error($"could not open the store page: {e.Message}");
        }
    }

    public void OnCloseRatePannelButtonPressed()
    {
        AudioManager.PlaySound("Click");
        RatingPannel?.SetActive(false);
    }
}
