using PlaySurface.Engine;
using PlaySurface.Engine.Rendering;

namespace FaceTracker;

/// <summary>Carries a picture.</summary>
public class TextureEvent : GameEvent<Texture2D> { }
