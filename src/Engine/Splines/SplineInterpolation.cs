namespace PlaySurface.Engine.Splines;

public enum SplineInterpolation
{
    /// <summary>Centripetal Catmull-Rom: smooth through every control point, without cusps or loops on uneven spacing.</summary>
    CatmullRom,
    /// <summary>Straight lines between the control points.</summary>
    Linear,
}
