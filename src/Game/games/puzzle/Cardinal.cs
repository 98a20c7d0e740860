namespace Norv.Puzzle;

/// <summary>Direction of a piece side; North is up (towards higher picture rows).</summary>
public enum Cardinal { North = 0, East = 1, South = 2, West = 3 }
