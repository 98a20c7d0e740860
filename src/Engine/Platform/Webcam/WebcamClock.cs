namespace PlaySurface.Engine.Platform;

/// <summary>
/// How a capture's frames are timed. <see cref="RealTime"/> reads on a background thread at the device's
/// own pace; <see cref="GameTime"/> (stand-in cameras only) renders frames on the main thread as the host's
/// unscaled clock passes each frame period, so a headless test sees the same frames on every run.
/// </summary>
public enum WebcamClock { RealTime, GameTime }
