namespace PlaySurface.Engine.Input;

/// <summary>A calibration that cannot be used; the message is for the operator.</summary>
public sealed class CalibrationException : Exception
{
    public CalibrationException(string message) : base(message) { }
}
