using PlaySurface.Engine.Audio;

namespace PlaySurface.Content.Whackamole;

/// <summary>
/// The whack-a-mole clips, synthesised once per process: clips are immutable, so every host can share
/// them, and loading the scene again costs nothing.
/// </summary>
public static class WhackAudio
{
    private static readonly Lazy<AudioClip> _up = new(WhackSounds.Up);
    private static readonly Lazy<AudioClip> _down = new(WhackSounds.Down);
    private static readonly Lazy<AudioClip> _hit = new(WhackSounds.Hit);
    private static readonly Lazy<AudioClip> _tick = new(WhackSounds.ScoreTick);
    private static readonly Lazy<AudioClip> _fanfare = new(WhackSounds.Fanfare);
    private static readonly Lazy<AudioClip> _music = new(WhackSounds.MusicLoop);

    public static AudioClip Up => _up.Value;
    public static AudioClip Down => _down.Value;
    public static AudioClip Hit => _hit.Value;
    public static AudioClip Tick => _tick.Value;
    public static AudioClip Fanfare => _fanfare.Value;
    public static AudioClip Music => _music.Value;
}
