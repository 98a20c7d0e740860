/*
 * Composes 1920 by 1080 samples of the menu, the curtain and the board from the SceneArt and
 * CreatureArt drawing methods. Pieces that draw from the canvas origin are placed by Save,
 * Translate and Restore; without the Restore the offsets would add up. Later calls paint over
 * earlier ones, so backdrops come first and signs last.
 */
using SkiaSharp;
using static PlaySurface.Content.Art.ArtKit;

namespace PlaySurface.Content.Art;

/// <summary>Composite previews of the art, rendered by developers to look at.</summary>
public static class Preview
{
    public static SKBitmap menu() => Render(1920, 1080, c =>
    {
        SceneArt.MenuBackdrop(c, 1920, 1080);
        var games = new[] { (SceneArt.GamePicture.Puzzle, "Puzzle"), (SceneArt.GamePicture.Match2, "Doors"), (SceneArt.GamePicture.Whackamole, "Whack!") };
        for (int i = 0; i < 3; i++)
        {
            // Cards 460 wide start at 170, 730 and 1290, so the last ends at 1750 and both side
            // margins are 170.
            c.Save(); c.Translate(170 + i * 560, 300);
            SceneArt.MenuButton(c, 460, 520, games[i].Item1, games[i].Item2);
            c.Restore();
        }
    });

    public static SKBitmap curtain() => Render(1920, 1080, c => SceneArt.Curtain(c, 1920, 1080, SceneArt.GamePicture.Whackamole, "Whack-a-mole"));

    public static SKBitmap board() => Render(1920, 1080, c =>
    {
        SceneArt.MeadowBackdrop(c, 1920, 1080);
        for (int i = 0; i < 6; i++)
        {
            // Integer division picks the row: i = 4 gives x = 420 + 540 = 960 and y = 480 + 330 =
            // 810.
            float x = 420 + (i % 3) * 540, y = 480 + (i / 3) * 330, hw = 300;
            c.Save(); c.Translate(x - hw / 2, y - hw / 2); SceneArt.HoleSprite(c, hw, hw, false); c.Restore();
            if (i % 2 == 0)
            {
                c.Save();
                // The creature may show above the hole's centre line or inside the oval below it,
                // so its feet follow the hole's curve.
                using (var clip = new SKPath()) { clip.AddRect(new SKRect(x - 200, 0, x + 200, y)); clip.AddOval(new SKRect(x - hw * 0.43f, y - hw * 0.14f, x + hw * 0.43f, y + hw * 0.14f)); c.ClipPath(clip); }
                c.Translate(x - 130, y - 230); CreatureArt.Draw(c, (CreatureArt.Kind)i, 260); c.Restore();
            }
            c.Save(); c.Translate(x - hw / 2, y - hw / 2); SceneArt.HoleSprite(c, hw, hw, true); c.Restore();
        }
        c.Save(); c.Translate(760, 20); SceneArt.ScorePanel(c, 400, 130); c.Restore();
        c.Save(); c.Translate(1700, 860); SceneArt.HomeButton(c, 180); c.Restore();
        c.Save(); c.Translate(610, 330); SceneArt.Banner(c, 700, 200, "Well done!"); c.Restore();
        for (int i = 0; i < 3; i++) { c.Save(); c.Translate(700 + i * 180, 560); SceneArt.Star(c, 160, i < 2); c.Restore(); }
    });
}
