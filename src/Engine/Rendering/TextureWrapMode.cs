/*
 * Sampling choice held in a texture's wrapMode, which starts as Clamp.
 */
namespace PlaySurface.Engine.Rendering;

public enum TextureWrapMode { Clamp, Repeat }
