namespace PlaySurface.Engine.Input;

/// <summary>
/// Something that feeds input into the host once per frame: the window's mouse and keyboard, a TUIO tracker,
/// a script. Polled on the main thread at the start of every frame.
/// </summary>
public interface IInputSource
{
    /// <summary>True when this source can deliver touches (for <see cref="Input.touchSupported"/>).</summary>
    bool SupportsTouch { get; }

    /// <summary>Writes what the source has seen since the last frame into <paramref name="feed"/>.</summary>
    void Poll(InputFeed feed);
}
