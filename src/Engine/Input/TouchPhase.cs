namespace PlaySurface.Engine.Input;

/// <summary>Where a finger is in its life: it touched down, moved, rested, lifted, or was taken away by the system.</summary>
public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }
