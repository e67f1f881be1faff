namespace OutOfSight.Game.Match.Modes;

/// <summary>The lap race: split screens, a car out of its view is put back, the cars are ranked by laps.</summary>
public sealed class RaceRules : ModeRules
{
    public override GameManager.GameMode GameMode => GameManager.GameMode.Race;
    public override string Name => "race";
    public override bool SplitScreens => true;
    public override bool OutOfViewEliminates => false;
    public override bool RanksByLaps => true;
    public override bool DramaticPause => false;
    public override bool PlaysResultSounds => false;
    public override bool ShowsPlayerNames => false;
    public override ResultView Results => ResultView.Positions;
}
