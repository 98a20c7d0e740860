using Norv.Utils;
using PlaySurface.Engine;
using PlaySurface.Engine.Animation;
using PlaySurface.Engine.Rendering;
using PlaySurface.Engine.Ui;

namespace Norv;

/// <summary>Picks a random sprite on its first frame (and on request) and raises it.</summary>
public class SpriteRandomizer : Behaviour
{
    public Sprite[] sprites = Array.Empty<Sprite>();
    public SpriteEvent OnSpriteSet = new();
    public GameObject? targetObject;

    protected override void Start() => SetRandomSprite();

    /// <summary>Restarts the own animator's current state at a random point, then picks a random sprite.</summary>
    public void Play()
    {
        if (GetComponent<Animator>() is { } anim)
            anim.Play(anim.GetCurrentAnimatorStateInfo(0).shortNameHash, 0, Rand.value);
        SetRandomSprite();
    }

    public void SetRandomSprite()
    {
        if (OnSpriteSet is not null && sprites.Length > 0)
            OnSpriteSet.Invoke(sprites[Rand.Range(0, sprites.Length)]);
        if (targetObject is { IsAlive: true } && targetObject.GetComponent<Image>() is { } image) image.SetNativeSize();
    }
}
