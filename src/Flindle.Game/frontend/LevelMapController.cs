/*
 * Loads the save and the stars once on start, then redraws from those cached values whenever a
 * page is shown. The page buttons go through one method that rebuilds the grid, so tiles are
 * discarded and recreated rather than updated. Pressing an open tile first records or clears the
 * replay choice and then loads the level scene. Template numbers count from 1 while pages count
 * from 0, which is behind the offsets by one in the page arithmetic.
 */
using System.Globalization;
using Flindle.Engine;

namespace Flindle.Game;

/// <summary>The level map: every template as a tile, a page at a time. Reached templates open
/// with their best stars, the player's own level stands out, the rest are locked. Tapping the
/// own level plays on as usual; tapping an earlier one replays it without touching the record's
/// level (see <see cref="LevelChoice"/>).</summary>
public sealed class LevelMapController : Behaviour
{
    /// <summary>
    /// A full row spans 5 * 180 + 4 * 24 = 996 and a full page stands 6 * 206 + 5 * 20 = 1336 high,
    /// so the grid's space must be checked when any of these change.
    /// </summary>
    public const int Columns = 5, Rows = 6, PerPage = Columns * Rows;
    public const float GridX = 42, TileW = 180, TileH = 206, GapX = 24, GapY = 20;

    public int Templates;
    public Widget? Grid, PageBar;
    public Label? StarsText, PageText;
    public Button? PrevButton, NextButton;

    static readonly Rgba TileOpen = Rgba.Hex(0x2A3B4E), TileLocked = Rgba.Hex(0x18232F), TileLockedEdge = Rgba.Hex(0x2A3B4E);

    IReadOnlyDictionary<int, int> stars = new Dictionary<int, int>();
    int reached, current;

    public int Page { get; private set; }
    /// <summary>
    /// Division rounded up, so a partly filled last page counts: 61 templates give 90 / 30 = 3
    /// pages. With no templates the result would be 0, and the lower bound keeps one empty page for
    /// the clamp in ShowPage.
    /// </summary>
    public int Pages => Math.Max(1, (Templates + PerPage - 1) / PerPage);

    public override void Start()
    {
        saveload.Load();
        stars = StarsFile.Read();
        reached = LevelChoice.Reached(Templates);
        // Zero means the saved level has no tile here. No tile is then highlighted, and the
        // opening page follows the reached level instead.
        current = saveload.loadlevel >= 1 && saveload.loadlevel <= Templates ? saveload.loadlevel : 0;
        if (StarsText != null)
        {
            // Only templates 1 to Templates are summed, so entries for other numbers cannot push
            // the total past the maximum; a template without an entry adds 0.
            int earned = Enumerable.Range(1, Templates).Sum(t => stars.GetValueOrDefault(t));
            StarsText.Text = Num(earned) + "/" + Num(Templates * StarsFile.MaxStars);
        }
        ShowPage(((current > 0 ? current : reached) - 1) / PerPage);
    }

    void ShowPage(int page)
    {
        Page = Math.Clamp(page, 0, Pages - 1);
        if (Grid != null)
        {
            // Removing a tile changes the child list, so the loop walks a copy of it.
            foreach (var old in Grid.Children.ToList()) Grid.Remove(old);
            // With 47 templates, page 1 runs from 31 to min(47, 60) = 47.
            int first = Page * PerPage + 1, last = Math.Min(Templates, first + PerPage - 1);
            for (int t = first; t <= last; t++)
            {
                int i = t - first;
                // The remainder picks the column and the quotient the row: i = 7 lands in column
                // 2, row 1, at x = 408, y = 226.
                var rect = new UiRect(i % Columns * (TileW + GapX), i / Columns * (TileH + GapY), TileW, TileH);
                Grid.Add(t <= reached ? OpenTile(t, rect) : LockedTile(t, rect));
            }
        }
        PageBar?.SetActive(Pages > 1);
        if (PageText != null) PageText.Text = "Page " + Num(Page + 1) + " of " + Num(Pages);
        SetEnabled(PrevButton, Page > 0);
        SetEnabled(NextButton, Page < Pages - 1);
    }

    Widget OpenTile(int template, UiRect rect)
    {
        bool isCurrent = template == current;
        var tile = UiKit.Button("Level" + Num(template), rect, () => LevelButtonPressed(template), fill: isCurrent ? Palette.UiButton : TileOpen);
        tile.CornerRadius = 40;
        if (isCurrent)
        {
            tile.Border = Palette.UiWarn;
            tile.BorderWidth = 7;
        }
        tile.Add(UiKit.Text("Number", new UiRect(0, 16, TileW, 110), Num(template), 80));
        int earned = stars.GetValueOrDefault(template);
        for (int k = 0; k < StarsFile.MaxStars; k++)
            tile.Add(new Image("Star" + Num(k), new UiRect(17 + k * 50, 134, 46, 46), k < earned ? WinStars.Filled : WinStars.Empty));
        return tile;
    }

    static Widget LockedTile(int template, UiRect rect)
    {
        var tile = UiKit.Panel("Level" + Num(template), rect, TileLocked, 40);
        tile.Border = TileLockedEdge;
        tile.BorderWidth = 4;
        tile.Add(new Image("Lock", new UiRect(45, 34, 90, 90), "lock"));
        tile.Add(UiKit.Text("Number", new UiRect(0, 134, TileW, 52), Num(template), 40, Palette.UiText.WithAlpha(0.35f)));
        return tile;
    }

    static void SetEnabled(Button? b, bool on)
    {
        if (b == null) return;
        b.Interactable = on;
        b.Alpha = on ? 1f : 0.35f;
    }

    /// <summary>The player's own level is ordinary play; an earlier one is a replay.</summary>
    public void LevelButtonPressed(int template)
    {
        // Clearing matters as much as picking: a replay chosen earlier must not linger when the
        // player returns to their own level.
        if (template == current) LevelChoice.Clear();
        else LevelChoice.Pick(template);
        Scenes.ClickAndLoad(Runtime, FlindleGame.LevelScene);
    }

    public void PrevPageButtonPressed() => TurnPage(-1);
    public void NextPageButtonPressed() => TurnPage(1);

    void TurnPage(int by)
    {
        AudioManager.PlaySound("Click");
        ShowPage(Page + by);
    }

    public void BackButtonPressed() => Scenes.ClickAndLoad(Runtime, FlindleGame.MainMenuScene);

    static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);
}
