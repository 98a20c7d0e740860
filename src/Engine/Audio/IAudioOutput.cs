namespace PlaySurface.Engine.Audio;

/// <summary>
/// A sound device the audio system can play through. It pulls mixed audio by calling
/// <see cref="AudioRenderer.Render"/> from its own thread, at <see cref="AudioRenderer.SampleRate"/>, stereo.
/// </summary>
public interface IAudioOutput
{
    string Name { get; }
    /// <summary>Opens the device and starts pulling from <paramref name="renderer"/>; false (with the reason) when there is no device.</summary>
    bool TryOpen(AudioRenderer renderer, out string error);
    /// <summary>Stops pulling and releases the device. After it returns, <c>Render</c> is not called again.</summary>
    void Close();
}
