using System.Numerics;
using PlaySurface.Engine.Input;

namespace PlaySurface.Engine.Hosting;

// Scripted input for tests. Each call takes effect at the start of the next Step, in call order.
public sealed partial class HeadlessHost
{
    /// <summary>The host's input injector (the same one the window host's script runner uses).</summary>
    public InputInjector Injector => Context.Input.Injector;

    /// <summary>Puts scripted finger <paramref name="id"/> down at a screen point (pixels, origin bottom-left).</summary>
    public void BeginTouch(int id, Vector2 screenPoint) => Injector.BeginTouch(id, screenPoint);
    public void MoveTouch(int id, Vector2 screenPoint) => Injector.MoveTouch(id, screenPoint);
    public void EndTouch(int id) => Injector.EndTouch(id);
    public void CancelTouch(int id) => Injector.CancelTouch(id);
    /// <summary>A finger down in the next frame and up in the one after.</summary>
    public void Tap(Vector2 screenPoint) => Injector.Tap(screenPoint);
    /// <summary>The key goes down in the next frame and up in the one after.</summary>
    public void PressKey(KeyCode key) => Injector.PressKey(key);
    public void SetKey(KeyCode key, bool held) => Injector.SetKey(key, held);
    public void MoveMouse(Vector2 screenPoint) => Injector.MoveMouse(screenPoint);
    public void SetMouseButton(int button, bool held) => Injector.SetMouseButton(button, held);
    /// <summary>The button is held in the next frame only.</summary>
    public void ClickMouse(int button = 0) => Injector.ClickMouse(button);

    /// <summary>Starts the TUIO receiver of this host (tests pass port 0 and loopback).</summary>
    public TuioSource StartTuio(TuioSettings? settings = null)
    {
        Context.MakeCurrent();
        return Context.Input.StartTuio(settings);
    }
}
