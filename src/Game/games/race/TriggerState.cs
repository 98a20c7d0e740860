/// <summary>
/// Tells whether a player is inside; an unassigned value reads PlayerOutside.
/// </summary>
public enum TriggerState { PlayerOutside = 0, PlayerInside = 1 }
