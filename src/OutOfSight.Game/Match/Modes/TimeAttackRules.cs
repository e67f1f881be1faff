namespace OutOfSight.Game.Match.Modes;

/// <summary>The time attack: one player alone against the clock, lap after lap.</summary>
public sealed class TimeAttackRules : ModeRules
{
    public override GameManager.GameMode GameMode => GameManager.GameMode.TimeAttack;
    public override string Name => "timeattack";
    public override bool TimesLaps => true;
}
