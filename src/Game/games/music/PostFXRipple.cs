using System.Numerics;
using Norv.Effects;
using PlaySurface.Engine;
using PlaySurface.Engine.Rendering;

namespace Norv.Music;

/// <summary>
/// A stand-alone click ripple on a camera: every release of the mouse (or a finger) starts the next of 15
/// rings at that point; every ring widens at <see cref="speed"/> screen fractions a second. The camera's
/// picture is drawn through <see cref="m_Mat"/>.
/// </summary>
public class PostFXRipple : Behaviour
{
    public const int RippleCount = 15;

    public Material? m_Mat;
    public bool m_AntiAliasing;
    public float spread = 0.3f;
    public float amplitude = 0.8f;
    public float gap = 0.1f;
    public float speed = 0.5f;
    /// <summary>The camera whose picture goes through the material; the one on this object when unset.</summary>
    public Camera? m_Camera;
    public Shader? m_SdrRippleMask;
    public Shader? m_SdrGeneral;
    /// <summary>Samples asked of the renderer's anti-aliasing: 8 with <see cref="m_AntiAliasing"/>, else 0 (off). The window's sample count is fixed when it opens.</summary>
    public int antiAliasing;
    public Vector4[] ripples = new Vector4[RippleCount];
    public int currentRipple;

    private static readonly string[] Names = MakeNames();

    private static string[] MakeNames()
    {
        var n = new string[RippleCount];
        for (int i = 0; i < RippleCount; i++) n[i] = "_Ripple" + (i + 1);
        return n;
    }

    protected override void Start()
    {
        for (int i = 0; i < RippleCount; i++) ripples[i] = new Vector4(0f, 0f, 10f, 0.8f);
        m_Camera ??= GetComponent<Camera>();
        if (m_Camera is not null && m_Mat is not null) m_Camera.effectMaterial = m_Mat;
    }

    protected override void Update()
    {
        antiAliasing = m_AntiAliasing ? 8 : 0;
        if (PointerRelease.TryGet(out var p))
        {
            float y = p.Y / Math.Max(1, Screen.height);
            ripples[currentRipple] = new Vector4(p.X / Math.Max(1, Screen.width), m_AntiAliasing ? 1f - y : y, 0f, ripples[currentRipple].W);
            currentRipple = (currentRipple + 1) % RippleCount;
        }
        float dz = Time.deltaTime * speed;
        for (int i = 0; i < RippleCount; i++) ripples[i].Z += dz;
        if (m_Mat is null) return;
        m_Mat.SetFloat("_Spread", spread);
        m_Mat.SetFloat("_Amplitude", amplitude);
        m_Mat.SetFloat("_Gap", gap);
        for (int i = 0; i < RippleCount; i++) m_Mat.SetVector(Names[i], ripples[i]);
    }

    /// <summary>Gives every object tagged "Respawn" the ripple-mask shader, or the general one.</summary>
    public void SwitchTaggedObjectsShader(bool toMask) => TaggedShaders.Switch(toMask ? m_SdrRippleMask : m_SdrGeneral);
}
