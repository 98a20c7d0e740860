using System.Numerics;
using PlaySurface.Engine;
using PlaySurface.Engine.Animation;

namespace Norv.Effects;

/// <summary>The walker of the ripple demo: sways left and right about where it started and tells its animator which way ("Dir" 2 right, 1 left).</summary>
public class Girl2D : Behaviour
{
    public float m_MoveDistance = 1.0f;
    public Animator? m_Animator;
    public Vector3 m_InitPos;
    public float m_PrevFramePosX;

    protected override void Start()
    {
        m_Animator ??= GetComponent<Animator>();
        m_InitPos = transform.position;
        m_PrevFramePosX = m_InitPos.X;
    }

    protected override void Update()
    {
        var p = transform.position;
        p.X = m_InitPos.X + MathF.Sin(Time.time) * m_MoveDistance;
        transform.position = p;
        if (p.X > m_PrevFramePosX) m_Animator?.SetInteger("Dir", 2);
        else if (p.X < m_PrevFramePosX) m_Animator?.SetInteger("Dir", 1);
        m_PrevFramePosX = p.X;
    }
}
