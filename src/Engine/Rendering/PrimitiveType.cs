/*
 * Selects the shape Mesh.Create builds; unlisted values give a quad.
 */
namespace PlaySurface.Engine.Rendering;

public enum PrimitiveType { Cube, Sphere, Plane, Quad }
