/*
 * Tells which MaterialProperty field matters; colours are stored as Vector.
 */
namespace PlaySurface.Engine.Rendering;

public enum MaterialPropertyKind { Float, Vector, Texture }
