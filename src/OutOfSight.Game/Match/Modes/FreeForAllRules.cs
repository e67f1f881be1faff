namespace OutOfSight.Game.Match.Modes;

/// <summary>The local free-for-all: every car for itself on one screen, the last one in view scores.</summary>
public sealed class FreeForAllRules : ModeRules
{
    public override GameManager.GameMode GameMode => GameManager.GameMode.Custom;
    public override string Name => "ffa";
    public override GameManager.TeamMode TeamMode => GameManager.TeamMode.FFA;
    public override bool UsesTrackGrid => false;
    public override Tracks.RespawnMode? RespawnMode => Tracks.RespawnMode.DeathOrder;
    public override ResultView Results => ResultView.Points;
}
