namespace OutOfSight.Game.Cars.ImpactEffects;

/// <summary>Light sparks: car-to-car contacts and small loose objects. One per track scene.</summary>
public class ImpactEffectPoolerWeak : ImpactEffectPooler { }
