namespace PlaySurface.Engine.Audio.Synth;

/// <summary>One-pole low-pass filter (6 dB per octave), for softening and darkening.</summary>
public struct OnePoleLowPass
{
    private float _a, _y;
    public OnePoleLowPass(double cutoffHz, int sampleRate)
    {
        _a = (float)(1 - Math.Exp(-2 * Math.PI * Math.Clamp(cutoffHz, 1, sampleRate * 0.49) / sampleRate));
        _y = 0;
    }
    public float Process(float x) => _y += _a * (x - _y);
}
