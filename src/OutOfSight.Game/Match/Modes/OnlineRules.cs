namespace OutOfSight.Game.Match.Modes;

/// <summary>The online match: a free-for-all over a room, each member driving its own car.</summary>
public sealed class OnlineRules : ModeRules
{
    public override GameManager.GameMode GameMode => GameManager.GameMode.Online;
    public override string Name => "online";
    public override GameManager.TeamMode TeamMode => GameManager.TeamMode.FFA;
    public override bool UsesTrackGrid => false;
    public override Tracks.RespawnMode? RespawnMode => Tracks.RespawnMode.DeathOrder;
    public override bool IsNetworked => true;
}
