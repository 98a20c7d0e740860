using PlaySurface.Engine;
using PlaySurface.Engine.Rendering;
using PlaySurface.Engine.Ui;

namespace Norv;

/// <summary>Shows the pressed or the idle picture of a button, switching at every click.</summary>
public class PressSpriteToggle : Behaviour
{
    public PlaySurface.Engine.Ui.Button? button;
    public Image? buttonImage;
    public Sprite? pressed;
    public Sprite? notPressed;
    public bool toggle;

    protected override void Start() => button?.onClick.AddListener(OnClicked, this);

    public void OnClicked()
    {
        toggle = !toggle;
        if (buttonImage is { IsAlive: true }) buttonImage.sprite = toggle ? pressed : notPressed;
    }
}
