namespace Flindle.Game;

public sealed partial class LevelController
{
    public void OnHandAbilityButtonPressed() { }
    public void OnEraserAbilityButtonPressed() { }
    public void OnTimerAbilityButtonPressed() { }
}
