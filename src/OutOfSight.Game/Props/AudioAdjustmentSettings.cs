using OutOfSight.Platform.Core;

namespace OutOfSight.Game.Props;

/// <summary>How a sound value follows a speed: a target from the speed, clamped, approached at a rate per second.</summary>
public readonly record struct AudioAdjustmentSettings(float speedTo, float min, float max, float changeRate)
{
    public static float ClampAndInterpolate(float value, float speed, AudioAdjustmentSettings settings)
    {
        float target = Math.Clamp(settings.speedTo * speed, settings.min, settings.max);
        return value + (target - value) * MathF.Min(1f, Time.DeltaTime * settings.changeRate);
    }
}
