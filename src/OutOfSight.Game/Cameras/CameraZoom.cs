using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Cameras;

/// <summary>Zooms the follow camera out while cars are about to leave the view.</summary>
public class CameraZoom : GameBehaviour
{
    public int numOfCarsOnExtraZoomZone;
    public int numOfPlayersOnExtraZoomZone;

    public void CheckIfCameraWillChangeZoom() { }
    public void HardCheckAllCarsOnExtraZoomZone() { }
}
