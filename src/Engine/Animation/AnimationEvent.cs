namespace PlaySurface.Engine.Animation;

/// <summary>
/// A point in a clip that calls code: a callback given the animator that plays the clip, and/or a method
/// found by name on the behaviours of the animator's object (no parameter, or one int, float, bool, string,
/// <see cref="AnimationEvent"/> or object parameter).
/// </summary>
public sealed class AnimationEvent
{
    public float time;
    public string? functionName;
    public Action<Animator>? callback;
    public int intParameter;
    public float floatParameter;
    public string? stringParameter;
    public object? objectReferenceParameter;

    public override string ToString() => (functionName ?? "callback") + " @ " + time;
}
