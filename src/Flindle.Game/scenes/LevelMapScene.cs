/*
 * Lays out the level map around one LevelMapController. The controller is created first because
 * its methods become the handlers of the back and page buttons. The star total, grid, page bar,
 * page text and page buttons are then stored in its fields as they are made, so the controller can
 * change them later.
 */
using Flindle.Engine;

namespace Flindle.Game;

/// <summary>Builds the level map: a header with the star total, a page of level tiles that
/// its controller fills, page buttons and a short tip.</summary>
public static class LevelMapScene
{
    public static void Build(Scene scene) => Build(scene, LevelContent.Levels.Count);

    public static void Build(Scene scene, int templates)
    {
        Scenes.AddAudioManager(scene);
        scene.ClearColour = Rgba.Hex(0x16212D);
        var map = new LevelMapController { Templates = templates };
        var o = new SceneObject("LevelMap");
        o.AddComponent(map);
        scene.Add(o);
        var c = scene.Canvas;

        var header = c.Add(UiKit.Panel("Header", new UiRect(0, 0, 1080, 200), Palette.UiPanel, 0));
        header.Add(UiKit.Button("BackButton", new UiRect(30, 45, 120, 120), map.BackButtonPressed, icon: "back"));
        header.Add(UiKit.Text("Title", new UiRect(170, 40, 560, 120), "Levels", 96));
        header.Add(new Image("Star", new UiRect(744, 60, 84, 84), WinStars.Filled));
        map.StarsText = header.Add(UiKit.Text("StarsText", new UiRect(836, 55, 230, 100), "0/0", 56, Palette.UiText, TextAlign.Left));

        map.Grid = c.Add(new Panel("Grid", new UiRect(LevelMapController.GridX, 240, 996, 1340)));

        // Sits in the gap between the grid, which ends at 240 + 1340 = 1580, and the tip at 1774.
        // The two page buttons mirror each other: 60 units from the left edge, and 1080 - (850 +
        // 170) = 60 from the right.
        var pages = c.Add(new Panel("PageBar", new UiRect(0, 1610, 1080, 140)));
        map.PrevButton = pages.Add(UiKit.Button("PrevButton", new UiRect(60, 5, 170, 130), map.PrevPageButtonPressed, icon: "back", fill: Rgba.Hex(0x3B4A5C)));
        map.PageText = pages.Add(UiKit.Text("PageText", new UiRect(250, 5, 580, 130), "", 52, Palette.UiText.WithAlpha(0.85f)));
        map.NextButton = pages.Add(UiKit.Button("NextButton", new UiRect(850, 5, 170, 130), map.NextPageButtonPressed, icon: "next", fill: Rgba.Hex(0x3B4A5C)));
        map.PageBar = pages;

        var tip = c.Add(UiKit.Panel("Tip", new UiRect(90, 1774, 900, 110), Rgba.Hex(0x1E2B3A, 0.8f), 44));
        tip.Add(new Image("Icon", new UiRect(26, 20, 70, 70), "pen"));
        tip.Add(UiKit.Text("Text", new UiRect(110, 0, 770, 110), "Win with less ink for more stars", 42, Palette.UiText.WithAlpha(0.8f), TextAlign.Left));

        var keys = new SceneObject("BackKey");
        // The lambda reads scene.Runtime when the back key is handled, not during the build.
        keys.AddComponent(new BackKeyHandler { OnBack = () => scene.Runtime.LoadScene(FlindleGame.MainMenuScene) });
        scene.Add(keys);
    }
}
