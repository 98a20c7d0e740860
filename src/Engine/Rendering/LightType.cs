/*
 * Gives the kind of a Light, whose type field starts as Directional.
 */
namespace PlaySurface.Engine.Rendering;

public enum LightType { Directional }
