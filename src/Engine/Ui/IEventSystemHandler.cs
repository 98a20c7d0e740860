/*
 * Memberless base that lets the pointer handler interfaces share one common type.
 */
namespace PlaySurface.Engine.Ui;

public interface IEventSystemHandler { }
