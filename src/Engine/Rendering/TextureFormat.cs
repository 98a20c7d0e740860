namespace PlaySurface.Engine.Rendering;

/// <summary>Pixel formats asked for by callers; every texture stores RGBA, 8 bits a channel.</summary>
public enum TextureFormat { RGBA32, ARGB32, RGB24, Alpha8 }
