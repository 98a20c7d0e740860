using System.Numerics;
using PlaySurface.Engine;
using PlaySurface.Engine.Rendering;
using PlaySurface.Engine.Ui;

namespace Norv.Effects;

/// <summary>
/// A full-screen ripple of a camera's picture in one of four looks: small rings at each click, heavy
/// waves at each click, a rippling water reflection along the bottom, or a rippling area given by a
/// mask picture. The camera's picture is drawn through the material of the chosen look every frame.
/// With <see cref="m_EnableMaskObjects"/> the click rings only show on objects of the mask layer.
/// </summary>
public class CameraEffect : Behaviour
{
    public enum ERippleType { Ripple1 = 0, Ripple2 = 1, Ripple3 = 2, Ripple4 = 3 }

    /// <summary>Small rings: how far they carry, how strong they start, how wide they are.</summary>
    public class Ripple1
    {
        public float Spread = 0.3f;
        public float Amplitude = 0.8f;
        public float Gap = 0.1f;
    }

    /// <summary>Heavy waves: wave speed, starting strength and its decay per frame, reach and wave count.</summary>
    public class Ripple2
    {
        public float Velocity = 16.0f;
        public float StrengthInit = 0.03f;
        public float StrengthDecay = 0.0002f;
        public float Spread = 0.3f;
        public float Frequence = 24.0f;
    }

    /// <summary>Water reflection: water line height, wave size and speed, how much the water tints the mirror image.</summary>
    public class Ripple3
    {
        public float Level = 0.2f;
        public float Amplitude = 0.005f;
        public float Velocity = 3.0f;
        public float ReflectionLevel = 0.4f;
        public Color Overlay = Color.white;
    }

    /// <summary>Area ripple: speed, wave count and size, and the picture that says where (white) it ripples.</summary>
    public class Ripple4
    {
        public float Speed = 0.5f;
        public float Frequency = 8.5f;
        public float Amplitude = 0.05f;
        public Texture? Mask;
    }

    /// <summary>One click's ring: centre (screen fractions), how far it has spread, and its strength.</summary>
    public class RippleClick
    {
        public float MouseX = 0.5f;
        public float MouseY = 0.5f;
        public float Progress = 1.0f;
        public float Strength = 0.0f;
    }

    public const string MaskCameraName = "Ripple Mask Camera";
    public const string MaskPictureName = "Ripple Mask";
    public const string MaskKeyword = "SR_MASK";

    /// <summary>The overlay's names of the four looks, in type order.</summary>
    public static readonly string[] LookNames = { "Small Ripple", "Heavy Ripple", "Reflection Ripple", "Area Ripple" };
    private static readonly string[] OverlayTexts = LookNames.Select(n => "Screen Ripple Demo --- " + n).ToArray();
    private static readonly string[] ClickNames = { "_Ripple1", "_Ripple2", "_Ripple3" };

    public Camera? m_Camera;
    /// <summary>One material per look, in <see cref="ERippleType"/> order.</summary>
    public Material?[] m_Mat = new Material?[4];
    public ERippleType m_RippleType = ERippleType.Ripple1;
    public Ripple1 m_Ripple1 = new();
    public Ripple2 m_Ripple2 = new();
    public Ripple3 m_Ripple3 = new();
    public Ripple4 m_Ripple4 = new();
    public string m_RippleMaskName = "TransparentFX";
    public Shader? m_SdrRippleMask;
    public Shader? m_SdrGeneral;
    public bool m_EnableMaskObjects;
    public bool m_ShowInternalMaps;
    public bool m_AntiAliasing;
    public RippleClick[] m_RippleClick = { new(), new(), new() };
    public int m_CurrentRippleClick;
    public Camera? m_RTCam;
    public RenderTexture? m_RTRippleMask;
    /// <summary>Anti-aliasing samples asked of the renderer (8 or 0); the window's sample count is fixed when it opens.</summary>
    public int antiAliasing;

    /// <summary>The overlay box naming the look, and the image that shows the mask picture; both optional.</summary>
    public Text? overlayLabel;
    public RawImage? internalMapImage;

    protected override void Start()
    {
        m_Camera ??= GetComponent<Camera>() ?? Camera.main;
        foreach (var c in m_RippleClick) { c.MouseX = 0.5f; c.MouseY = 0.5f; c.Progress = 1f; }
        if (m_Camera is null) return;
        var rt = new GameObject(MaskCameraName);
        rt.transform.SetParent(m_Camera.transform, false);
        m_RTCam = rt.AddComponent<Camera>();
        m_RTCam.enabled = false;
        m_RTRippleMask = new RenderTexture(Math.Max(1, Screen.width), Math.Max(1, Screen.height), 24) { name = MaskPictureName };
    }

    protected override void OnDestroy()
    {
        m_RTRippleMask?.Destroy();
        m_RTRippleMask = null;
    }

    /// <summary>The overlay's text for the current look.</summary>
    public string OverlayText => OverlayTexts[(int)m_RippleType & 3];

    protected override void Update()
    {
        int type = (int)m_RippleType & 3;
        if (m_Camera is not null) m_Camera.effectMaterial = m_Mat[type];
        if (overlayLabel is not null) overlayLabel.text = OverlayText;
        if (internalMapImage is not null)
        {
            internalMapImage.gameObject.SetActive(m_ShowInternalMaps);
            internalMapImage.texture = m_RTRippleMask;
        }

        if (m_RippleType == ERippleType.Ripple3)
        {
            if (m_Mat[2] is { } m)
            {
                m.SetFloat("_Level", m_Ripple3.Level);
                m.SetFloat("_Amplitude", m_Ripple3.Amplitude);
                m.SetFloat("_ReflectionLevel", m_Ripple3.ReflectionLevel);
                m.SetFloat("_Velocity", m_Ripple3.Velocity);
                m.SetColor("_Overlay", m_Ripple3.Overlay);
            }
            return;
        }
        if (m_RippleType == ERippleType.Ripple4)
        {
            if (m_Mat[3] is { } m)
            {
                m.SetFloat("_Speed", m_Ripple4.Speed);
                m.SetFloat("_Frequency", m_Ripple4.Frequency);
                m.SetFloat("_Amplitude", m_Ripple4.Amplitude);
                m.SetTexture("_MaskTex", m_Ripple4.Mask);
            }
            return;
        }

        antiAliasing = m_AntiAliasing ? 8 : 0;
        if (PointerRelease.TryGet(out var p))
        {
            var click = m_RippleClick[m_CurrentRippleClick];
            click.MouseX = p.X / Math.Max(1, Screen.width);
            float y = p.Y / Math.Max(1, Screen.height);
            click.MouseY = m_AntiAliasing ? 1f - y : y;
            click.Progress = 0f;
            if (m_RippleType == ERippleType.Ripple2) click.Strength = m_Ripple2.StrengthInit;
            m_CurrentRippleClick = (m_CurrentRippleClick + 1) % m_RippleClick.Length;
        }

        if (m_EnableMaskObjects)
        {
            RenderMask();
        }
        else
        {
            m_Mat[0]?.DisableKeyword(MaskKeyword);
            m_Mat[1]?.DisableKeyword(MaskKeyword);
        }

        foreach (var c in m_RippleClick)
        {
            c.Progress += 0.01f;
            c.Strength = MathF.Max(c.Strength - m_Ripple2.StrengthDecay, 0f);
        }

        if (m_Mat[0] is { } small)
        {
            small.SetFloat("_Spread", m_Ripple1.Spread);
            small.SetFloat("_Amplitude", m_Ripple1.Amplitude);
            small.SetFloat("_Gap", m_Ripple1.Gap);
            for (int i = 0; i < ClickNames.Length && i < m_RippleClick.Length; i++)
            {
                var c = m_RippleClick[i];
                small.SetVector(ClickNames[i], new Vector4(c.MouseX, c.MouseY, c.Progress, 0f));
            }
        }
        if (m_Mat[1] is { } heavy)
        {
            heavy.SetFloat("_Spread", m_Ripple2.Spread);
            heavy.SetFloat("_Frequence", m_Ripple2.Frequence);
            heavy.SetFloat("_Velocity", m_Ripple2.Velocity);
            for (int i = 0; i < ClickNames.Length && i < m_RippleClick.Length; i++)
            {
                var c = m_RippleClick[i];
                heavy.SetVector(ClickNames[i], new Vector4(c.MouseX, c.MouseY, c.Progress, c.Strength));
            }
        }
    }

    /// <summary>Draws the objects of the mask layer white on black into the mask picture, for the ring shaders to read.</summary>
    private void RenderMask()
    {
        if (m_Camera is null || m_RTCam is null || m_RTRippleMask is null) return;
        m_RTRippleMask.SetSize(Math.Max(1, Screen.width), Math.Max(1, Screen.height));
        m_RTCam.CopyFrom(m_Camera);
        m_RTCam.clearFlags = CameraClearFlags.SolidColor;
        m_RTCam.backgroundColor = Color.black;
        int layer = TaggedShaders.NameToLayer(m_RippleMaskName);
        m_RTCam.cullingMask = layer < 0 ? 0 : 1 << layer;
        m_RTCam.targetTexture = m_RTRippleMask;
        TaggedShaders.Switch(m_SdrRippleMask);
        m_RTCam.Render();
        TaggedShaders.Switch(m_SdrGeneral);
        for (int i = 0; i < 2; i++)
        {
            if (m_Mat[i] is not { } m) continue;
            m.EnableKeyword(MaskKeyword);
            m.SetTexture("_MaskTex", m_RTRippleMask);
        }
    }
}
