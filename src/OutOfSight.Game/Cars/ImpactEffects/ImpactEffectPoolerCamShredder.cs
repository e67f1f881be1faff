namespace OutOfSight.Game.Cars.ImpactEffects;

/// <summary>The splash where a car leaves the camera's view and is destroyed. One per track scene.</summary>
public class ImpactEffectPoolerCamShredder : ImpactEffectPooler { }
