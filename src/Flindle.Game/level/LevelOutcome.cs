using System.Collections;

namespace Flindle.Game;

public sealed partial class LevelController
{
    /// <summary>The win sequence.</summary>
    public IEnumerator WonEffect()
    {
        yield break;
    }
}
