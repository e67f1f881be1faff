namespace OutOfSight.Game.Tracks;

/// <summary>The side a curve turns to.</summary>
public enum Direction
{
    Left = 0,
    Right = 1,
}
