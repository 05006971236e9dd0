using Flindle.Engine;

namespace Flindle.Game;

/// <summary>The colour-match arena's controller (the arena's rules come with its own scene).</summary>
public sealed class ArenaController : Behaviour
{
    public int BucketCounter;
    public int totalBuckets;
    public Widget? WonPanel, LostPanel;

    public void CheckIfAllDone()
    {
        if (BucketCounter == totalBuckets) WonPanel?.SetActive(true);
    }

    public void GameOver() => LostPanel?.SetActive(true);
}
