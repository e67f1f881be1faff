namespace OutOfSight.Game.Match.Modes;

/// <summary>The tutorial: a mission on its own track, without integrity bars, score or record.</summary>
public sealed class TutorialRules : MissionRules
{
    public override string Name => "tutorial";
    public override Tracks.RespawnMode? RespawnMode => Tracks.RespawnMode.DeathOrder;
    public override bool ShowsIntegrityBars => false;
    public override bool ShowsMissionScore => false;
    public override bool RecordsMissionCompletion => false;
}
