namespace PlaySurface.Engine;

/// <summary>
/// A scene description: a class that builds its objects and components, sets their settings and binds
/// their events, as a saved scene would. Objects created while <see cref="Build"/> runs belong to the
/// scene; they come alive (Awake, OnEnable) only after the whole scene is built.
/// </summary>
public abstract class SceneDescription
{
    public abstract string Name { get; }
    public abstract void Build();
}
