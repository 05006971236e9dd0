using Flindle.Engine;

namespace Flindle.Game;

/// <summary>Lets the pointer drag its object while dragActivate is set.</summary>
public sealed class DragObject : Behaviour
{
    public bool dragActivate;
}
