using PlaySurface.Engine.Audio;
using PlaySurface.Engine.Input;
using PlaySurface.Engine.Platform;

namespace PlaySurface.Engine.Hosting;

public sealed partial class WindowHost
{
    /// <summary>Real sound when the machine has a device; otherwise the silent backend keeps the same state.</summary>
    partial void OpenAudioDevice()
    {
        if (Options.AudioOutPath is { } path) Context.Audio.TryOpenDevice(new WavFileOutput(path));
        else Context.Audio.TryOpenDevice(new RaylibAudioOutput());
    }

    partial void CloseAudioDevice() => Context.Audio.CloseDevice();

    /// <summary>The window's mouse and keyboard, and the TUIO tracker on its UDP port (operator settings "tuio.*").</summary>
    partial void OpenInputSource()
    {
        Context.Input.AddSource(new RaylibInputSource());
        StartTuioFromSettings();
    }

    /// <summary>(Re)starts the TUIO receiver from the current settings (after command-line overrides, say).</summary>
    public void StartTuioFromSettings()
    {
        Context.Input.StopTuio();
        var settings = TuioSettings.FromOperatorSettings(Context.Platform.Settings);
        if (settings is not null) Context.Input.StartTuio(settings);
    }

    partial void CloseInputSource() => Context.Input.StopTuio();
}
