using PlaySurface.Engine;
using RaceFlow;

namespace PlaySurface.Content.Race;

/// <summary>Starts the title's parades while the title is shown and stops them (figures and all) when it is left.</summary>
public sealed class TitleParades : Behaviour
{
    public StateController? controller;
    public State_Title? title;

    [NonSerialized] private bool _playing;

    protected override void Update()
    {
        bool onTitle = controller is { IsAlive: true } c && title is not null && c.currentState == title;
        if (onTitle == _playing || title is null) return;
        _playing = onTitle;
        foreach (var p in title.idleBehaviours)
        {
            if (p is not { IsAlive: true }) continue;
            if (onTitle) p.Play();
            else p.Stop();
        }
    }
}
