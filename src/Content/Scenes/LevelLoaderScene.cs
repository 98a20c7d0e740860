/*
 * Builds the loading screen from back to front: backdrop, title picture, then a bar made of a
 * track with a fill inside it. The fill's Image is the one piece that changes later, so it is
 * created first and then handed to the LevelLoader component, which is added last. Nothing here
 * starts or times a load; Build only sets the stage.
 */
using System.Numerics;
using Norv;
using PlaySurface.Content.Art;
using PlaySurface.Engine;
using PlaySurface.Engine.Ui;

namespace PlaySurface.Content;

/// <summary>The loading scene between two scenes: its bar turns red while unloading and green while loading.</summary>
public sealed class LevelLoaderScene : SceneDescription
{
    public override string Name => LevelLoader.LoadingSceneName;

    public override void Build()
    {
        UiKit.MainCamera(Color.FromBytes(0x7A, 0x4F, 0xE8));
        var canvas = UiKit.Canvas("Loading", 0);
        var bg = UiKit.Stretch(canvas.transform, "Backdrop");
        UiKit.Image(bg, ArtTextures.Sprite("loading-backdrop", 960, 540, c => SceneArt.Curtain(c, 960, 540, null, "")));
        var label = UiKit.Rect(canvas.transform, "Label", UiKit.Centre, new Vector2(0, 100), new Vector2(1000, 180));
        UiKit.Image(label, ArtTextures.Sprite("loading-title", 1000, 180, c => SceneArt.Title(c, 1000, 180, "Here we go!", SkiaSharp.SKColors.White, new SkiaSharp.SKColor(0x4A, 0x2A, 0x9A))));
        var track = UiKit.Rect(canvas.transform, "BarTrack", UiKit.Centre, new Vector2(0, -80), new Vector2(1000, 90));
        UiKit.Image(track, ArtTextures.Sprite("bar-track", 1000, 90, c => SceneArt.BarTrack(c, 1000, 90)));
        var fillRt = UiKit.Rect(track, "BarFill", UiKit.Centre, Vector2.Zero, new Vector2(960, 60));
        var fill = fillRt.gameObject.AddComponent<Image>(i =>
        {
            i.sprite = ArtTextures.Sprite("bar-fill", 960, 60, c => SceneArt.BarFill(c, 960, 60));
            i.type = Image.Type.Filled;
            i.fillMethod = Image.FillMethod.Horizontal;
            // The bar starts empty. At full it is 960 by 60 inside the 1000 by 90 track, which
            // leaves a rim of 20 units left and right and 15 above and below.
            i.fillAmount = 0;
        });
        new GameObject("LevelLoader").AddComponent<LevelLoader>(l => l.loadingBar = fill);
    }
}
