using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Cars;

/// <summary>The coloured tyre trail a wheel leaves after a puddle.</summary>
public class TrailEmitterLiquid : GameBehaviour
{
    public void End() { }
}
