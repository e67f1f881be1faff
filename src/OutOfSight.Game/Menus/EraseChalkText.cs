using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Menus;

/// <summary>A chalk note of the tutorial track, wiped once the camera has passed it.</summary>
public class EraseChalkText : GameBehaviour
{
    public bool alreadyGotTrigged;

    public void EraseText() { }
}
