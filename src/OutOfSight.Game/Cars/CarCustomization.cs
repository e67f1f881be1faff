using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Cars;

/// <summary>The car's paint: roof, body mesh and headlight glass by colour number.</summary>
public class CarCustomization : GameBehaviour
{
    public int player;

    public void ChangeCarMaterial(int playerNum) { player = playerNum; }
}
