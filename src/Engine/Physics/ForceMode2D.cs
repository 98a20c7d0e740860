/*
 * Offers a two-way choice in which an unset value means Force.
 */
namespace PlaySurface.Engine.Physics;

public enum ForceMode2D { Force, Impulse }
