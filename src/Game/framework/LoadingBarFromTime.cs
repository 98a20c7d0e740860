using Norv.Utils;
using PlaySurface.Engine;

namespace Norv;

/// <summary>Animates a looping progress bar: raises the fractional part of the time since start every frame.</summary>
public class LoadingBarFromTime : Behaviour
{
    public FloatEvent OnSetFloat = new();

    protected override void Update()
    {
        float t = Time.time;
        OnSetFloat?.Invoke(t - MathF.Floor(t));
    }
}
