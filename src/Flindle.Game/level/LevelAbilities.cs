/*
 * Handles the ability bar, where the hand and the eraser work in two steps and the timer in one.
 * Pressing a hand or eraser button only toggles its flag and the markers on its targets;
 * PickTargets later spends the charge when a pointer press hits a matching object. The timer
 * button spends its charge and adds the time at once. The armed flags are shared by the toggles,
 * the picks and the button highlighting, so a change to one tool's flag has to keep its markers in
 * step.
 */
using System.Collections;
using Flindle.Engine;

namespace Flindle.Game;

public sealed partial class LevelController
{
    public string? OpenTreasureSprite = "chest-open", CloseTreasureSprite = "chest";
    public Widget? TreasureImageGO, AbilityBarGO;

    /// <summary>The hand and eraser buttons, drawn raised while their tool is armed.</summary>
    public Widget? HandSkillButton, EraserSkillButton;
    bool isTreasureOpen;

    public const float PickRayLength = 1000f;

    /// <summary>
    /// Arming costs nothing, and a second press disarms for free. The charge is taken in
    /// PickTargets, which also disarms, so the last charge cannot leave the tool armed with a count
    /// of zero.
    /// </summary>
    public void ActivateHandSkillButtonPressed()
    {
        if (saveload.handAbility <= 0) return;
        if (handAbilityActive)
        {
            handAbilityActive = false;
            // This hides the markers and also withdraws dragging from the dustbins, including one
            // made draggable by an earlier pick.
            RemoveHandAbilityFromDustbins();
            return;
        }
        handAbilityActive = true;
        AudioManager.PlaySound("Click");
        SoundCues.Armed();
        ShowHandAbilityFromDustbins();
    }

    public void OnEraserToolButtonPressed()
    {
        if (saveload.scisserAbility <= 0) return;
        if (eraserTool)
        {
            eraserTool = false;
            RemoveEraserToolFromWalls();
            return;
        }
        eraserTool = true;
        ShowEraserToolFromWalls();
        AudioManager.PlaySound("Click");
        SoundCues.Armed();
    }

    public void OnTimerSkillButtonPressed()
    {
        if (saveload.timerAbility <= 0) return;
        if (AddTimerText != null)
        {
            AddTimerText.Text = "+30sec";
            AddTimerText.SetActive(true);
        }
        StartRoutine(RemoveAddTimerText());
        saveload.timerAbility--;
        // The amount must match the "+30sec" text set above, which is written separately.
        timer += 30f;
        timerToolCounter++;
        AudioManager.PlaySound("Timer");
        UpdateUI();
    }

    /// <summary>
    /// Empties the text but leaves the label active; the next press sets both again.
    /// </summary>
    public IEnumerator RemoveAddTimerText()
    {
        yield return Wait(3f);
        if (AddTimerText != null) AddTimerText.Text = "";
    }

    /// <summary>
    /// The new state is worked out once and applied to the colliders, sound, bar and sprite alike,
    /// so they cannot disagree. The dustbins' box colliders are enabled only by opening the bar
    /// here and disabled again by closing it.
    /// </summary>
    public void OnTreasureOpenButtonPressed()
    {
        var open = !isTreasureOpen;
        foreach (var d in Scene.FindObjectsWithTag("BucketPrefab"))
            foreach (var box in d.GetComponents<BoxCollider>())
                box.Enabled = open;
        AudioManager.PlaySound(open ? "Ability" : "Click");
        isTreasureOpen = open;
        AbilityBarGO?.SetActive(open);
        if (TreasureImageGO != null) TreasureImageGO.Sprite = open ? OpenTreasureSprite : CloseTreasureSprite;
    }

    /// <summary>The hand and eraser picks of the per-frame tick. Only presses that began on
    /// the play area pick: a tap on a button over a dustbin or a wall picks nothing.</summary>
    void PickTargets()
    {
        if (Input.PressOwner != PressOwner.World) return;
        // The hand picks on release and the eraser on press. The two flags are independent, so
        // both tools can be armed together.
        if (handAbilityActive && Input.PointerUp)
        {
            var hit = PointerHit();
            // A ray that hits nothing gives null, which fails this test just as a wrong tag does:
            // the tool stays armed and no charge is spent.
            if (hit?.SceneObject.Tag == "BucketPrefab")
            {
                handAbilityActive = false;
                saveload.handAbility--;
                UpdateUI();
                RemoveHandAbilityFromDustbins();
                var drag = hit.SceneObject.GetComponent<DragObject>();
                // This must follow RemoveHandAbilityFromDustbins, which sets dragActivate to false
                // on the tagged dustbins; in the other order the chosen one would lose its drag
                // immediately.
                if (drag != null) drag.dragActivate = true;
                handToolCounter++;
                AudioManager.PlaySound("Hand");
            }
        }
        if (eraserTool && Input.PointerDown)
        {
            var hit = PointerHit();
            if (hit?.SceneObject.Tag == "Wall")
            {
                // the press that removed the wall draws nothing where the wall was
                Input.ConsumePress();
                eraserTool = false;
                saveload.scisserAbility--;
                UpdateUI();
                RemoveEraserToolFromWalls();
                Scene.Destroy(hit.SceneObject);
                eraserToolCounter++;
                AudioManager.PlaySound("Hammer");
            }
        }
    }

    /// <summary>An armed tool's button stands out, so the player knows what the next tap does.</summary>
    void ShowArmedTools()
    {
        // The highlight is copied from the flags, so it follows both a toggle and a pick without
        // either having to touch the buttons.
        if (HandSkillButton != null) HandSkillButton.Selected = handAbilityActive;
        if (EraserSkillButton != null) EraserSkillButton.Selected = eraserTool;
    }

    /// <summary>
    /// The pointer is reported in canvas coordinates and the ray needs world ones, so it is
    /// converted first. The result is null when nothing lies within PickRayLength.
    /// </summary>
    RayHit? PointerHit()
    {
        var world = Scene.Camera.CanvasToWorld(Input.PointerCanvas);
        return Scene.Physics.PointerRay(world, Scene.Camera.Z, PickRayLength);
    }

    public void ShowHandAbilityFromDustbins()
    {
        foreach (var d in Scene.FindObjectsWithTag("BucketPrefab"))
            d.Find("Hand")?.SetActive(true);
    }

    public void RemoveHandAbilityFromDustbins()
    {
        foreach (var d in Scene.FindObjectsWithTag("BucketPrefab"))
        {
            var drag = d.GetComponent<DragObject>();
            // A dustbin without a DragObject has no drag to withdraw, but its marker is still
            // hidden below.
            if (drag != null)
            {
                Log.Write(drag.dragActivate ? "True" : "False");
                drag.dragActivate = false;
            }
            d.Find("Hand")?.SetActive(false);
            if (drag != null) Log.Write(drag.dragActivate ? "True" : "False");
        }
    }

    public void ShowEraserToolFromWalls()
    {
        foreach (var w in Scene.FindObjectsWithTag("Wall"))
            w.Find("EraserTool")?.SetActive(true);
    }

    public void RemoveEraserToolFromWalls()
    {
        foreach (var w in Scene.FindObjectsWithTag("Wall"))
            w.Find("EraserTool")?.SetActive(false);
    }
}
