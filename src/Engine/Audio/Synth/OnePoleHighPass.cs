namespace PlaySurface.Engine.Audio.Synth;

/// <summary>One-pole high-pass filter (6 dB per octave), for thinning and removing rumble.</summary>
public struct OnePoleHighPass
{
    private OnePoleLowPass _low;
    public OnePoleHighPass(double cutoffHz, int sampleRate) { _low = new OnePoleLowPass(cutoffHz, sampleRate); }
    public float Process(float x) => x - _low.Process(x);
}
