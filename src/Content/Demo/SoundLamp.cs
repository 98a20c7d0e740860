using System.Numerics;
using PlaySurface.Engine;
using PlaySurface.Engine.Audio;
using PlaySurface.Engine.Ui;

namespace PlaySurface.Content.Demo;

/// <summary>Shows whether a sound is playing: the lamp is lit while it plays and beats with the music.</summary>
public sealed class SoundLamp : Behaviour
{
    public AudioSource? source;
    public Image? lamp;
    public Color on = Color.green;
    public Color off = Color.gray;
    public float beatsPerSecond = 1.6f;

    protected override void Update()
    {
        if (lamp is not { IsAlive: true } l) return;
        bool playing = source is { IsAlive: true } s && s.isPlaying;
        l.color = playing ? on : off;
        // A gentle pulse on the beat; the lamp's middle keeps its colour.
        float beat = playing ? source!.time * beatsPerSecond : 0f;
        float pulse = 1f + 0.12f * MathF.Max(0f, MathF.Cos(beat * 2f * MathF.PI));
        l.rectTransform.localScale = new Vector3(pulse, pulse, 1f);
    }
}
