namespace PlaySurface.Acceptance.Tests.Support;

/// <summary>A table of cases that need an X display; skipped, saying why, when none can be found or started.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (XServer.Unavailable() is { } why) Skip = why;
    }
}
