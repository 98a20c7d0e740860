using OpenCvSharp;
using PlaySurface.Engine;
using PlaySurface.Engine.Platform;
using PlaySurface.Engine.Rendering;

namespace FaceTracker;

/// <summary>
/// A source of camera frames as RGBA image matrices, with readiness, shutdown and failure events; the face
/// detector and the face-to-user mapper work with any of them.
/// </summary>
public interface IFrameSource
{
    GameEvent onInitialized { get; }
    GameEvent onDisposed { get; }
    WebcamToMat.ErrorEvent onErrorOccurred { get; }

    int RequestedWidth { get; }
    int RequestedHeight { get; }
    bool RequestedIsFrontFacing { get; }

    void Initialize();
    void Initialize(string? deviceName, int requestedWidth, int requestedHeight, bool requestedIsFrontFacing, int requestedFPS);
    bool IsInitialized();
    void Play();
    void Pause();
    void Stop();
    bool IsPlaying();
    bool DidUpdateThisFrame();
    WebcamTexture? GetCameraTexture();
    WebcamDevice GetCameraDevice();
    /// <summary>The current frame, upright and mirrored as needed; owned by the source and overwritten by the next call.</summary>
    Mat? GetMat();
    /// <summary>The shared pixel buffer (width × height RGBA values, top row first as the matrix).</summary>
    Color32[]? GetBufferColors();
    void Dispose();
}
