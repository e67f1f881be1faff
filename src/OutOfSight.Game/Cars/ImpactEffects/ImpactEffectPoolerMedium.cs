namespace OutOfSight.Game.Cars.ImpactEffects;

/// <summary>Sparks of a car hitting a fixed obstacle, a ball or a marble. One per track scene.</summary>
public class ImpactEffectPoolerMedium : ImpactEffectPooler { }
