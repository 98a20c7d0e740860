namespace Ombry;

/// <summary>Heights used by the runner race.</summary>
public static class WorldVariables
{
    public const float groundAltitude = 0.0f;
    public const float mediumAltitude = 0.65f;
    public const float highAltitude = 1.4f;
}
