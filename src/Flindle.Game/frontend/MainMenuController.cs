using System.Collections;
using Flindle.Engine;

namespace Flindle.Game;

/// <summary>The main menu: counts the visit, applies the sound setting, and offers play, the level
/// map, shop, arena, quit, the music switch, the privacy page and the about panel.</summary>
public sealed class MainMenuController : Behaviour
{
    public string MusicOnSprite = "music-on", MusicOffSprite = "music-off";
    public Widget? MusicImageArea;
    public Widget? AboutUsPannel;
    /// <summary>Played (state <see cref="OpenState"/>) as the about panel shows: it eases in.</summary>
    public Animator[] AboutIntro = [];
    public const string OpenState = "Open";

    /// <summary>The privacy page, a setting on the maker's site.</summary>
    public static string PrivacyPolicyUrl => Settings.Get("PrivacyPolicyUrl", "https://flindle.example.com/home/flindle");

    public override void Start()
    {
        saveload.Load();
        saveload.repeatUser++;
        saveload.Save();
        AboutUsPannel?.SetActive(false);
        StartRepeatPost();
        ApplySound();
    }

    void StartRepeatPost()
    {
        if (saveload.accountID != " ") StartRoutine(UpdateRepeatPlayer());
    }

    /// <summary>Posts the visit count; the reply is not read.</summary>
    public IEnumerator UpdateRepeatPlayer()
    {
        RepeatPostRequested = true;
        yield return Platform.BackendReady;
        var request = Http.PostForm(saveload.serverLink + saveload.updaterepeat, new[]
        {
            KeyValuePair.Create("id", saveload.accountID),
            KeyValuePair.Create("repeat", saveload.repeatUser.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        });
        yield return request;
    }

    /// <summary>Set when this start sent the visit-count post.</summary>
    public bool RepeatPostRequested { get; private set; }

    void ApplySound()
    {
        if (MusicImageArea != null) MusicImageArea.Sprite = saveload.isSoundOn ? MusicOnSprite : MusicOffSprite;
        AudioManager.instance?.SetMuted(!saveload.isSoundOn);
    }

    public override void Update()
    {
        if (Input.BackKeyDown) Platform.Quit();
    }

    public void PlayButton() => Scenes.ClickAndLoad(Runtime, FlindleGame.LevelScene);
    public void LevelsButton() => Scenes.ClickAndLoad(Runtime, FlindleGame.LevelMapScene);
    public void ShopButton() => Scenes.ClickAndLoad(Runtime, FlindleGame.ShopScene);
    public void ArenaButton() => Scenes.ClickAndLoad(Runtime, FlindleGame.ArenaScene);

    public void QuitButton()
    {
        AudioManager.PlaySound("Click");
        Platform.Quit();
    }

    public void PrivacyPolicyButtonPressed() => Platform.OpenUrl(PrivacyPolicyUrl);

    public void OnMusicOnButtonPressed()
    {
        saveload.isSoundOn = !saveload.isSoundOn;
        ApplySound();
        saveload.Save();
    }

    public void OnInfoCreditButtonPressed()
    {
        AboutUsPannel?.SetActive(true);
        foreach (var a in AboutIntro) a.Play(OpenState);
    }

    public void OnCloseInfoCreditButtonPressed() => AboutUsPannel?.SetActive(false);
}
