using PlaySurface.Engine;
using PlaySurface.Engine.Rendering;

namespace Norv.Utils;

/// <summary>Raises one of <see cref="sampleSprites"/>; UI images listening are sized to the sprite.</summary>
public class SetSprite : Behaviour
{
    public Sprite[] sampleSprites = Array.Empty<Sprite>();
    public int index;
    public SpriteEvent OnSetSprite = new();

    protected override void OnEnable()
    {
        index = 0;
        Set();
    }

    public void Set()
    {
        if (sampleSprites.Length == 0 || OnSetSprite is null) return;
        OnSetSprite.Invoke(sampleSprites[Wrap(index)]);
        OnSetSprite.SetImageListenersToNativeSize();
    }

    public void SetIndex(int i) => index = Wrap(i);

    public void SetAndIncrement()
    {
        Set();
        index = Wrap(index + 1);
    }

    // A positive remainder, so negative indices select from the end.
    protected int Wrap(int i)
    {
        int n = sampleSprites.Length;
        if (n == 0) return 0;
        int r = i % n;
        return r < 0 ? r + n : r;
    }
}
