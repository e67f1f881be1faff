namespace OutOfSight.Game.Cars.ImpactEffects;

/// <summary>The burst of a big impact (missions and free-for-all only). One per track scene.</summary>
public class ImpactEffectPoolerStrong : ImpactEffectPooler { }
