using System.Numerics;
using PlaySurface.Engine;
using PlaySurface.Engine.Rendering;

namespace Norv.Effects;

/// <summary>Scrolls its material's main texture: a moving sky, a flowing river.</summary>
public class ScrollingUVs : Behaviour
{
    public float scrollSpeed = 0.5f;
    public Renderer? rend;

    protected override void Awake() => rend ??= GetComponent<Renderer>();

    protected override void Update()
    {
        if (rend is null) return;
        rend.material.SetTextureOffset("_MainTex", new Vector2(-0.1f, -Time.time * scrollSpeed));
    }
}
