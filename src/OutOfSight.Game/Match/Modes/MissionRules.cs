namespace OutOfSight.Game.Match.Modes;

/// <summary>A campaign mission: the players' side against the bots' side, cars take damage and a wreck ends it.</summary>
public class MissionRules : ModeRules
{
    public override GameManager.GameMode GameMode => GameManager.GameMode.Mission;
    public override string Name => "mission";
    public override bool CarsTakeDamage => true;
    public override bool ShowsIntegrityBars => true;
    public override ResultView Results => ResultView.Mission;
    public override bool ShowsMissionScore => true;
    public override bool RecordsMissionCompletion => true;
    public override bool SurvivingBotsDriveOn => true;
}
