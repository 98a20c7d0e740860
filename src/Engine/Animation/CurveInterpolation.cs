namespace PlaySurface.Engine.Animation;

/// <summary>How a curve built from bare points joins them.</summary>
public enum CurveInterpolation
{
    /// <summary>Straight lines between the points.</summary>
    Linear,
    /// <summary>Each segment eases in and out (flat tangents at every key).</summary>
    Ease,
    /// <summary>Smooth through the points (tangents from the neighbours).</summary>
    Smooth,
    /// <summary>Each value holds until the next key.</summary>
    Constant,
}
