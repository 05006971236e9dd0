using Flindle.Engine;

namespace Flindle.Game;

/// <summary>The ball's colour code.</summary>
public sealed class ballController : Behaviour
{
    public int colorCode;
}

/// <summary>The dustbin's colour code.</summary>
public sealed class BucketObject : Behaviour
{
    public int bucketcode;
}
