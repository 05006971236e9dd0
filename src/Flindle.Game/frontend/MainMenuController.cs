using Flindle.Engine;

namespace Flindle.Game;

/// <summary>The main menu: play, shop, arena, quit.</summary>
public sealed class MainMenuController : Behaviour
{
    public override void Start()
    {
        saveload.Load();
    }

    public override void Update()
    {
        if (Input.BackKeyDown) Platform.Quit();
    }

    public void PlayButton()
    {
        AudioManager.PlaySound("Click");
        Runtime.LoadScene(FlindleGame.LevelScene);
    }

    public void ShopButton()
    {
        AudioManager.PlaySound("Click");
        Runtime.LoadScene(FlindleGame.ShopScene);
    }

    public void ArenaButton()
    {
        AudioManager.PlaySound("Click");
        Runtime.LoadScene(FlindleGame.ArenaScene);
    }

    public void QuitButton()
    {
        AudioManager.PlaySound("Click");
        Platform.Quit();
    }
}
