namespace OutOfSight.Game;

/// <summary>Every tag the game gives its objects and looks for, in one table.</summary>
public static class Tags
{
    public const string Untagged = Platform.Core.Tags.Untagged;
    public const string MainCamera = Platform.Core.Tags.MainCamera;

    /// <summary>A car's root and its body.</summary>
    public const string Player = "Player";
    /// <summary>A waypoint's trigger volume.</summary>
    public const string CheckPoint = "CheckPoint";
    /// <summary>The camera's elimination volume.</summary>
    public const string ShredderCamera = "ShredderCamera";
    /// <summary>The camera's inner zoom volume.</summary>
    public const string CameraZoomTrigger = "CameraZoomTrigger";
    /// <summary>A tutorial note the camera reaches.</summary>
    public const string TutorialTrigger = "TutorialTrigger";
    /// <summary>The road and the table tops.</summary>
    public const string Floor = "Floor";
    /// <summary>Fixed obstacles: rails, posts, walls, heavy furniture.</summary>
    public const string FixedObjects = "ObjetosImoveis";
    /// <summary>Loose toys and fruit.</summary>
    public const string MediumObjects = "ObjetosMedios";
    /// <summary>Light debris: crumbs, pens, bricks.</summary>
    public const string TinyObjects = "ObjetosMinusculos";
    /// <summary>A bouncing ball.</summary>
    public const string Ball = "Ball";
    /// <summary>A marble of the marble run.</summary>
    public const string MarbleBall = "MarbleBall";
    /// <summary>The marble run's chute.</summary>
    public const string MarbleTrack = "MarbleTrack";
}
