namespace PlaySurface.Engine.Animation;

public enum AnimatorUpdateMode
{
    /// <summary>Advances with scaled game time.</summary>
    Normal,
    /// <summary>Advances with real time, ignoring the time scale (menus while the game is paused).</summary>
    UnscaledTime,
}
