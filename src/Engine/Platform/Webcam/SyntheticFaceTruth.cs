namespace PlaySurface.Engine.Platform;

using Rect = OpenCvSharp.Rect;

/// <summary>Where a face truly is in a frame: the actor's index and its face rectangle (possibly partly outside the picture).</summary>
public readonly record struct SyntheticFaceTruth(int actor, Rect face);
