using System.Collections;
using Flindle.Engine;

namespace Flindle.Game;

/// <summary>The level lets the shop chest's countdown run down, two seconds at a time, and stops
/// quietly once it is due; only the shop shows it and pays.</summary>
public sealed partial class LevelController
{
    void InitializeClaimCounter() => StartRoutine(ClaimTimer());

    IEnumerator ClaimTimer()
    {
        bool running = true;
        while (running)
        {
            yield return Wait(2f);
            saveload.claimTimer = TreasureClock.Lower(TreasureClock.Sane(saveload.claimTimer), 2);
            running = !TreasureClock.Due(saveload.claimTimer);
            saveload.Save();
        }
    }
}
