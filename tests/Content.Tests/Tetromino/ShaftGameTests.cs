/*
 * Plays one whole game of the shaft on top of ShaftFixture: from the menu through the curtain,
 * twelve seconds of popping, then idle until the characters are gone, the end score and the return
 * to the menu. The stages build on each other in this order. Each wait for an event has a limit,
 * so a game that hangs fails an assert instead of running on.
 */
using System.Numerics;
using Dravin;
using Norv;
using Norv.Tetromino;
using PlaySurface.Engine;
using PlaySurface.Engine.Ui;

namespace PlaySurface.Content.Tests.Tetromino;

public class ShaftGameTests
{
    [Fact]
    public void A_game_from_the_menu_runs_to_its_end_score_and_the_curtain_takes_it_back()
    {
        using var f = new ShaftFixture(seed: 7, fromMenu: true);
        var host = f.host;
        f.EnterFromMenu();
        var game = f.Game;
        f.RunToPlay();

        // For twelve seconds a child pops the piece under every character that rises above the middle.
        int pops = 0;
        bool popSounded = false;
        for (int frame = 0; frame < 12 * 60; frame++)
        {
            // The sound is sampled in each frame and the result kept, because a short blip could
            // be over before a single later look.
            popSounded |= game.inputBlip!.isPlaying;
            // A tap is tried every sixth frame, ten times a second, and the break below allows one
            // pop per try.
            if (frame % 6 == 0)
            {
                foreach (var p in game.players)
                {
                    if (p.IsDying || p.transform.position.Y < f.Camera.transform.position.Y + 0.5f) continue;
                    if (ShaftFixture.PieceUnder(p, out var at) is not { } piece || piece.IsPopping) continue;
                    host.Tap(f.ScreenOf(at));
                    pops++;
                    break;
                }
            }

            host.Step();
        }
        Assert.True(pops > 10, "only " + pops + " pops");
        Assert.True(popSounded, "no pop was heard");
        Assert.Equal(4, game.lives);

        // Then nobody plays: the shaft carries the characters out one by one and the game ends.
        Assert.True(host.RunUntil(() => game.HasEnded, 60 * 120), "the game never ended");
        Assert.True(game.lives <= 0);
        Assert.All(game.players, p => Assert.True(p.IsDead));
        Assert.False(game.allowInput);
        Assert.True(host.RunUntil(() => game.endScoreMobile!.gameObject.activeSelf, 120));
        // The score is the clock cut down to whole seconds: 47.9 s would score 47.
        int seconds = (int)MathF.Floor(game.gameTimer!.Time);
        Assert.Equal(seconds, game.endScoreMobile!.Score);
        Assert.True(seconds >= 12);
        Assert.Contains(game.endScoreMobile.GetComponentsInChildren<Text>(), t => t.text == seconds.ToString());

        // The timed route home: the curtain after the end score.
        Assert.True(host.RunUntil(() => SceneManager.GetActiveScene().buildIndex == 0, 60 * 15), "no way back to the menu");
        // EnterFromMenu cleared the log, so these two checks cover the shaft and the way home, not
        // the menu before it.
        Assert.Empty(host.Log.Messages(LogLevel.Error));
        Assert.Empty(host.Log.Messages(LogLevel.Warning));
    }
}
