using System.Numerics;
using Norv;
using PlaySurface.Content.Art;
using PlaySurface.Content.Closed;
using PlaySurface.Engine;

namespace PlaySurface.Content;

/// <summary>
/// Shown outside the opening hours: a calm night scene, "See you soon!" and when the installation opens next.
/// No sound, no camera; the opening-hours guard brings the menu back when the hours begin.
/// </summary>
public sealed class ClosedScene : SceneDescription
{
    public const string SceneName = "Closed";
    public override string Name => SceneName;

    public override void Build()
    {
        UiKit.MainCamera(Color.FromBytes(0x1B, 0x1F, 0x5C));
        var canvas = UiKit.Canvas("Closed", 0);
        UiKit.Image(UiKit.Stretch(canvas.transform, "Night"), ArtTextures.Sprite("closed-night", 1920, 1080, c => ClosedArt.Night(c, 1920, 1080)));
        var sign = UiKit.Rect(canvas.transform, "Sign", UiKit.Centre, new Vector2(0, 90), new Vector2(1100, 240));
        UiKit.Image(sign, ArtTextures.Sprite("closed-sign", 1100, 240, c => ClosedArt.Sign(c, 1100, 240, "See you soon!")));
        var next = UiKit.Rect(canvas.transform, "NextOpening", UiKit.Centre, new Vector2(0, -110), new Vector2(1700, 110));
        var text = UiKit.Text(next, "", 76, Color.FromBytes(0xFF, 0xF3, 0xC0));
        new GameObject("ClosedScreen").AddComponent<ClosedScreen>(s => s.nextOpeningText = text);
        new GameObject("NoHomeButton").AddComponent<HideHomeButton>();
    }
}
