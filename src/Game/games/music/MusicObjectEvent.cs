using PlaySurface.Engine;

namespace Norv.Music;

/// <summary>A block, handed to the listeners when it goes back to its pool.</summary>
public class MusicObjectEvent : GameEvent<MusicObject> { }
