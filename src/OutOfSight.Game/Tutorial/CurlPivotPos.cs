namespace OutOfSight.Game.Tutorial;

/// <summary>The corner of a sticky note from which it curls off the track.</summary>
public enum CurlPivotPos { BottomLeft = 0, BottomRight = 1, UpLeft = 2, UpRight = 3 }
