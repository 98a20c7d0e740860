/*
 * Carries no data; the internal constructor leaves other assemblies to yield the shared
 * Wait.EndOfFrame.
 */
namespace PlaySurface.Engine;

public sealed class WaitEndOfFrame { internal WaitEndOfFrame() { } }
