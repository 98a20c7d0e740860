namespace PlaySurface.Engine.Audio;

/// <summary>An output that the audio system pulls on the game's clock, each frame, instead of a device thread.</summary>
public interface IGameClockedAudioOutput : IAudioOutput
{
    /// <summary>Renders the mix of the next <paramref name="seconds"/> of game time.</summary>
    void Advance(double seconds);
}
