namespace Norv.Puzzle;

/// <summary>Shape of a joined side: a blank cut into the piece, or a tab that sticks out.</summary>
public enum Gender { Female = 0, Male = 1 }
