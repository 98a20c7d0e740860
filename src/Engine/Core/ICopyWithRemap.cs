namespace PlaySurface.Engine;

/// <summary>A value that knows how to copy itself when its owner is copied (events, for their listeners).</summary>
public interface ICopyWithRemap
{
    /// <summary>Returns a copy; <paramref name="remap"/> maps references into the template onto the copy.</summary>
    object CopyWithRemap(Func<object?, object?> remap);
}
