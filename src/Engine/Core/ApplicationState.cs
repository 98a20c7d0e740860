/*
 * Flags and settings that Application exposes and EngineContext's frame loop reads or changes.
 */
namespace PlaySurface.Engine;

public sealed class ApplicationState
{
    public volatile bool quitRequested;
    public bool focused = true;
    public bool paused;
    public int targetFrameRate = -1;
}
