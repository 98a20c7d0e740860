/*
 * Pins the rules of the shaft game one by one: speed and birds, colour stages, the clock, deaths
 * and the end, touches, released pieces and the way home. Each test builds its own ShaftFixture,
 * and those that need a moving shaft first call RunToPlay to get past the countdown. The tests
 * then put the game into the wanted state by writing its fields or moving bodies, which is much
 * quicker than playing up to it. Frames have to run after such a change wherever the game itself
 * must notice it.
 */
using System.Numerics;
using Dravin;
using Norv;
using Norv.Tetromino;
using Norv.Utils;
using PlaySurface.Content.Tetromino;
using PlaySurface.Engine;
using PlaySurface.Engine.Physics;
using PlaySurface.Engine.Rendering;

namespace PlaySurface.Content.Tests.Tetromino;

public class ShaftRulesTests
{
    [Fact]
    public void At_speed_2_of_start_1_and_extra_1_the_game_is_at_full_speed_stays_there_and_sends_the_dark_birds()
    {
        using var f = new ShaftFixture();
        var game = f.Game;
        f.RunToPlay();
        // maxSpeed is what comes on top of initialSpeed, so full speed is 1 + 1 = 2 and
        // NormalizedProgression is 1 there. The camera starts at 1 and climbs.
        game.initialSpeed = 1f;
        game.maxSpeed = 1f;
        game.gameplaySpeed = 1f;
        game.camera!.speed = 1f;

        Assert.True(f.host.RunUntil(() => game.NormalizedProgression >= 1f, 200));
        Assert.InRange(game.camera.speed, 2f, 2.05f);
        // Active and resting birds are added up because a bird changing lists leaves the sum
        // alone; only a newly made one would raise it.
        int birdsBefore = game.birdPool!.activeList.Count + game.birdPool.inActiveList.Count;
        int darkHandedOut = 0;
        for (int i = 0; i < 60 * 12; i++)
        {
            // The level is remembered so that the exact speed check is left out in the frame in
            // which it changes.
            int level = game.level;
            int darkActive = game.deathBirdPool!.activeList.Count;
            f.host.Step();
            // A rise of the active count is taken as a bird handed out. One that returns in the
            // same step would hide it, so the tally is a lower bound, and the check below asks for
            // at least two.
            if (game.deathBirdPool.activeList.Count > darkActive) darkHandedOut++;
            // A layer's speed step may overshoot for one frame; the next frame puts it back.
            if (game.level == level) Assert.Equal(2f, game.camera.speed);
        }
        Assert.True(darkHandedOut >= 2, "dark birds handed out: " + darkHandedOut);
        Assert.Equal(birdsBefore, game.birdPool.activeList.Count + game.birdPool.inActiveList.Count);
    }

    [Fact]
    public void Stages_of_lengths_1_1_2_cover_a_quarter_a_quarter_and_a_half_and_colours_blend_towards_the_next_stage()
    {
        var stages = new[] { 1f, 1f, 2f }.Select(t => new ColourSet { timeToNextSet = t }).ToArray();
        // The lengths add up to 4, so the stages take 1/4, 1/4 and 2/4 of the progression. The
        // bounds are written into the sets themselves.
        ColourSet.Normalise(stages);
        Assert.Equal(new[] { (0f, 0.25f), (0.25f, 0.5f), (0.5f, 1f) }, stages.Select(s => (s.normalStartTime, s.normalEndTime)));

        using var f = new ShaftFixture();
        var game = f.Game;
        f.RunToPlay();
        var red = new Color32(255, 0, 0, 255);
        var blue = new Color32(0, 0, 255, 255);
        var green = new Color32(0, 255, 0, 255);
        // With a single colour in each set the random pick has one possible outcome, which makes
        // the blended colour predictable.
        game.levels = new[] { 1f, 1f, 2f }.Select((t, i) => new ColourSet { timeToNextSet = t, colours = new[] { new[] { red, blue, green }[i] } }).ToArray();
        ColourSet.Normalise(game.levels);
        game.initialSpeed = 1f;
        game.maxSpeed = 1f;
        // No gain in speed and a camera that is switched off keep the progression where the test
        // puts it.
        game.gameplaySpeed = 0f;
        game.camera!.enabled = false;
        game.allowInput = true;

        // The borders are the point here: a stage includes its start and not its end, so 0.25
        // already belongs to stage 1 and 0.5 to stage 2.
        foreach (var (p, stage) in new[] { (0.1f, 0), (0.24f, 0), (0.25f, 1), (0.49f, 1), (0.5f, 2), (0.99f, 2) })
        {
            game.camera.speed = 1f + p;
            f.host.RunFrames(2);
            Assert.True(stage == game.currentLevelIndex, "p " + p + ": stage " + game.currentLevelIndex);
        }

        // The stage is set by hand because no frame runs between here and the call. Progression
        // 0.125 is the middle of 0 to 0.25, so red and blue each come to 127.5, which may round
        // either way.
        game.currentLevelIndex = 0;
        game.camera.speed = 1.125f; // half way through the first stage
        var half = (Color32)game.GetRandomColour();
        Assert.InRange(half.r, 127, 128);
        Assert.Equal(0, half.g);
        Assert.InRange(half.b, 127, 128);
        // The last stage has no next one to blend towards, so its own colour comes back unchanged.
        game.currentLevelIndex = 2;
        Assert.Equal((Color32)green, (Color32)game.GetRandomColour());
    }

    [Fact]
    public void Four_characters_stand_two_units_apart_around_the_start_and_the_clock_shows_whole_seconds()
    {
        using var f = new ShaftFixture();
        var game = f.Game;
        float x = TetrominoScene.PlayerStart.X;
        // Two units apart and centred on the start puts the four at -3, -1, 1 and 3 from it. No
        // one stands on the start itself.
        Assert.Equal(new[] { x - 3, x - 1, x + 1, x + 3 }, game.players.Select(p => p.transform.position.X));
        Assert.Equal(new[] { x - 3, x - 1, x + 1, x + 3 }, Enumerable.Range(0, 4).Select(game.GetPlayerXPosition));

        // The time is cut, not rounded, and padded to two digits; from 100 s on it simply grows a
        // third.
        foreach (var (t, text) in new[] { (0f, "00"), (7.9f, "07"), (59.99f, "59"), (123.4f, "123") })
            Assert.Equal(text, GameTimer.Format(t));
        var shown = new List<string>();
        f.host.RunSeconds(1);                                   // the bounce of the first "00" is over
        var clock = game.gameTimer!.scoreTransform!;
        var rest = clock.localScale;
        game.gameTimer.OnTimeChanged.AddListener(shown.Add);
        // Both times fall within second 7, so the listener is called for the first and not for the
        // second.
        game.gameTimer.Time = 7.9f;
        game.gameTimer.Time = 7.95f;
        Assert.Equal(new[] { "07" }, shown);
        // A new second swells the clock and lets it go back.
        f.host.RunSeconds(0.3);
        Assert.True(clock.localScale.X > rest.X * 1.3f, $"{clock.localScale.X} against {rest.X}");
        f.host.RunSeconds(0.5);
        Assert.Equal(rest, clock.localScale);
        // The clock has not moved on from 7.95 during the 0.8 s above, in a test that never ran to
        // play, so the end score is 7.
        game.DisplayEndScore();
        Assert.Equal(7, game.endScoreMobile!.Score);
        Assert.True(game.endScoreMobile.gameObject.activeSelf);
    }

    [Fact]
    public void A_character_high_in_the_view_brings_the_warning_and_one_carried_out_is_caught_shaken_dropped_and_gone_three_seconds_later()
    {
        using var f = new ShaftFixture();
        var game = f.Game;
        f.RunToPlay();
        var player = game.players[1];
        var solid = player.GetComponent<BoxCollider2D>()!;
        float camY = f.Camera.transform.position.Y;
        // High in the view: the warning shows while the character is there and goes when it is lower again.
        Assert.False(game.warningUI!.activeSelf);
        // The physics carries out the move, so frames have to run before the warning can be
        // checked.
        player.rigidBody!.MovePosition(new Vector2(player.transform.position.X, camY + 3.6f));
        f.host.RunFrames(2);
        Assert.True(game.warningUI.activeSelf);
        player.rigidBody.MovePosition(new Vector2(player.transform.position.X, camY - 1f));
        f.host.RunFrames(2);
        Assert.False(game.warningUI.activeSelf);
        // Carried up past the catch line, as a shaft that sinks faster than the children pop would do.
        player.rigidBody.MovePosition(new Vector2(player.transform.position.X, f.Camera.transform.position.Y + 5f));
        f.host.RunFrames(3);
        Assert.True(player.IsDying);
        // Hanging on the camera keeps the caught character in place in the view while the shaft
        // moves on, and with its body out of the simulation nothing pulls it down yet.
        Assert.Same(f.Camera.transform, player.transform.parent);
        Assert.False(player.rigidBody.simulated);
        Assert.NotNull(player.GetComponentInChildren<PoolableObject>());

        f.host.RunSeconds(1.2);
        // Now it is dropped: the body is simulated again but its collider is off, so it falls past
        // the pieces instead of landing on them.
        Assert.False(solid.enabled);
        Assert.True(player.rigidBody.simulated);
        Assert.False(player.IsDead);
        // This makes about 2.8 s since the catch, just before the death at 3 s. The next 0.3 s
        // leads past it.
        f.host.RunSeconds(1.6);
        Assert.False(player.IsDead);
        f.host.RunSeconds(0.3);
        Assert.True(player.IsDead);
        Assert.False(player.gameObject.activeSelf);
        Assert.Equal(3, game.lives);
        Assert.False(game.HasEnded);
    }

    [Fact]
    public void Each_character_dies_once_and_the_fourth_death_ends_the_game_even_when_two_fall_in_the_same_frame()
    {
        using var f = new ShaftFixture();
        var game = f.Game;
        f.RunToPlay();
        var p = game.players;
        p[0].PrepareToDie();
        // A second call while the character is already dying must not start a second death.
        // Neither must the Die call further down, after the first has run its course, so together
        // they cost one life.
        p[0].PrepareToDie();
        f.host.RunSeconds(3.1);
        p[0].Die();
        Assert.Equal(3, game.lives);
        // Die can also be called directly, without the three seconds of preparation, and takes the
        // life at once.
        p[1].Die();
        Assert.Equal(2, game.lives);
        Assert.False(game.HasEnded);

        // No frame runs between these two calls. Lives go from 2 to 1 to 0, and the game has to
        // end within the second call itself.
        p[2].Die();
        p[3].Die();
        Assert.Equal(0, game.lives);
        Assert.True(game.HasEnded);
        Assert.False(game.allowInput);
        Assert.False(game.camera!.enabled);
        // The characters line up on the end location, in order.
        var end = game.endGamePlayerLocation!;
        Assert.All(p, c => Assert.Same(end, c.transform.parent));
        Assert.Equal(Enumerable.Range(0, 4).Select(game.GetPlayerXPosition), p.Select(c => c.transform.position.X));
        Assert.True(f.host.RunUntil(() => game.endScoreMobile!.gameObject.activeSelf, 120));
        Assert.Empty(f.host.Log.Messages(LogLevel.Error));
        // They stand on the newest layer, lifted below the middle of the view; the older layers have gone up out of
        // it, their pieces with them (none released by the band they rise through, none raining down).
        f.host.RunSeconds(1.5);
        float top = f.Camera.transform.position.Y + TetrominoLayout.ViewHalfHeight;
        var newest = game.NewestBlock()!;
        // A layer's position is its middle, so half its rows on top of that gives the surface the
        // characters stand on.
        Assert.InRange(end.position.Y - (newest.transform.position.Y + TetrominoLayout.Rows / 2f), -0.1f, 0.1f);
        // The newest layer carries the characters and is left out, as are layers and pieces that
        // are switched off. NotEmpty keeps the check below from passing on an empty list.
        var older = game.activeBlocks.Where(b => b != newest && b.gameObject.activeInHierarchy).SelectMany(b => b.pieces).Where(q => q.isActiveAndEnabled).ToList();
        Assert.NotEmpty(older);
        // Half a layer's height is taken off the piece's position to leave room for its shape, so
        // that no part of it still hangs into the view.
        Assert.All(older, q => Assert.True(q.transform.position.Y - TetrominoLayout.Rows / 2f > top, $"a piece at {q.transform.position.Y} in a view up to {top}"));
    }

    [Fact]
    public void A_touch_on_empty_space_does_nothing_and_a_touch_on_a_piece_pops_it_with_a_burst_and_one_of_the_six_words()
    {
        using var f = new ShaftFixture();
        var game = f.Game;
        f.RunToPlay();
        // The pools may already have active members, so the counts are compared with these and not
        // with zero.
        int bursts = game.explosionPool!.activeList.Count, words = game.scorePool!.activeList.Count;

        // The sky above the top layer, between two characters.
        f.host.Tap(f.ScreenOf(new Vector3(0.5f, f.Camera.transform.position.Y + 4.5f, 0)));
        f.host.RunFrames(2);
        Assert.Equal(bursts, game.explosionPool.activeList.Count);
        Assert.Equal(words, game.scorePool.activeList.Count);

        var piece = ShaftFixture.PieceUnder(game.players[0], out var at)!;
        // The colour is read before the tap, because popping whitens the piece while the burst has
        // to carry the colour it had.
        var colour = piece.pieceSprite!.color;
        f.host.Tap(f.ScreenOf(at));
        f.host.RunFrames(2);
        Assert.True(piece.IsPopping);
        Assert.InRange(piece.transform.localScale.X, 0.5f, 0.99f);          // shrinking
        Assert.True(piece.pieceSprite.color.g > colour.g || piece.pieceSprite.color.b > colour.b || piece.pieceSprite.color.r > colour.r);   // whitening
        // The newest burst and word are at the end of their active lists, which is why the last
        // entry is taken.
        var burst = (TetrominoBurst)game.explosionPool.activeList[^1];
        var word = (TetrominoWord)game.scorePool.activeList[^1];
        Assert.Equal(colour, burst.particles!.startColor);
        Assert.True(burst.particles.particleCount > 0);
        Assert.Equal(-2f, burst.transform.position.Z);
        Assert.Equal(at.X, word.transform.position.X, 2);
        Assert.Contains(word.text, TetrominoGameplay.Words);
        f.host.RunSeconds(0.4);
        Assert.False(piece.gameObject.activeSelf);
        // Popping shrinks the piece, so it has to be full size again, with its colliders on,
        // before it can be used another time.
        Assert.Equal(Vector3.One, piece.transform.localScale);
        Assert.All(piece.myColliders, c => Assert.True(c.enabled));
    }

    [Fact]
    public void Ten_fingers_landing_at_once_pop_ten_pieces()
    {
        using var f = new ShaftFixture();
        var game = f.Game;
        f.RunToPlay();
        // Ten pieces of the top two layers, each touched by its own finger in the same frame.
        var pieces = new List<PieceScript>();
        float top = TopLayerY(game) + 1f;
        for (int row = 0; row < 6 && pieces.Count < 10; row++)
        {
            for (float x = -5.5f; x <= 5.5f && pieces.Count < 10; x += 1f)
            {
                // Rows 0 to 2 are one unit apart in the top layer. From row 3 the wider step gives
                // 3.1, 4.13 and 5.17 below the first row, which follows the second layer a little
                // further down.
                var c = Physics2D.OverlapPoint(new Vector2(x, top - row * (row < 3 ? 1f : 1.0333f)), 1 << TetrominoLayout.PieceLayer);
                var piece = c?.GetComponentInParent<PieceScript>();
                // A piece covers several cells, so the scan meets it more than once; a repeat or
                // an empty cell is passed over.
                if (piece is null || pieces.Contains(piece)) continue;
                pieces.Add(piece);
                // The count after adding serves as the finger's number, 1 to 10. No step runs
                // inside the loops, so the fingers land in the same frame.
                f.host.BeginTouch(pieces.Count, f.ScreenOf(new Vector3(x, top - row * (row < 3 ? 1f : 1.0333f), 0)));
            }
        }

        Assert.Equal(10, pieces.Count);
        f.host.RunFrames(3);
        Assert.All(pieces, p => Assert.True(p.IsPopping));
        Assert.Empty(f.host.Log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// Height of the highest active layer. Max throws on an empty list, so at least one layer has
    /// to be active.
    /// </summary>
    private static float TopLayerY(TetrominoGameplay game)
        => game.activeBlocks.Max(b => b.transform.position.Y);

    [Fact]
    public void Half_second_frames_let_no_character_fall_through_a_piece()
    {
        using var f = new ShaftFixture();
        var game = f.Game;
        f.RunToPlay();
        var player = game.players[2];
        var first = ShaftFixture.PieceUnder(player, out var at)!;
        var picture = player.GetComponentInChildren<SpriteRenderer>()!;
        Assert.Same(player.stillSprite, picture.sprite);
        f.host.Tap(f.ScreenOf(at));
        // Falling faster than a few units a second shows the surprised face.
        Assert.True(f.host.RunUntil(() => picture.sprite == player.fallSprite, 60));
        // Eight steps of half a second cover 4 s in very few updates, a long fall per frame. The
        // normal frames after them let the character settle and its face return to the still one.
        for (int i = 0; i < 8; i++) f.host.Step(0.5);
        f.host.RunFrames(20);
        Assert.Same(player.stillSprite, picture.sprite);
        // It dropped into the hole and stands on the next piece down, not below the layers.
        Assert.False(first.gameObject.activeSelf);
        Assert.NotNull(ShaftFixture.PieceUnder(player, out _));
        Assert.InRange(player.transform.position.Y, TopLayerY(game) - 2.6f, TopLayerY(game) + 1.6f);
        Assert.False(player.IsDying);
    }

    [Fact]
    public void Pieces_carried_above_the_view_are_released_and_fall()
    {
        using var f = new ShaftFixture();
        var game = f.Game;
        f.RunToPlay();
        // The lowest layer is taken because the characters stand on the upper ones and none is
        // carried along by the move.
        var block = game.activeBlocks.OrderBy(b => b.transform.position.Y).First();
        block.transform.position = new Vector3(0, f.Camera.transform.position.Y + 9f, block.transform.position.Z);
        f.host.RunFrames(2);
        Assert.All(block.pieces, p => Assert.True(p.isRayOn));
        var piece = block.pieces[0];
        float before = piece.transform.position.Y;
        f.host.RunFrames(20);
        // A released piece becomes dynamic, so gravity takes it out of its layer, which is what
        // the drop in height shows.
        Assert.Equal(RigidbodyType2D.Dynamic, piece.myBody!.bodyType);
        Assert.True(piece.transform.position.Y < before - 0.2f);

        // A falling piece pops like any other: it stops where it is and shrinks away.
        var at = piece.myColliders[0].boundsCenter;
        f.host.Tap(f.ScreenOf(at));
        f.host.RunFrames(3);
        Assert.True(piece.IsPopping);
        Assert.Equal(RigidbodyType2D.Static, piece.myBody.bodyType);
    }

    [Fact]
    public void Released_pieces_far_above_the_view_are_gone_and_their_layer_goes_back_to_its_pool_while_one_in_view_stays()
    {
        using var f = new ShaftFixture();
        var game = f.Game;
        f.RunToPlay();
        float camY = f.Camera.transform.position.Y;
        // ToList fixes the order now; a lazy query would sort again after the lowest layer has
        // been lifted.
        var byHeight = game.activeBlocks.OrderBy(b => b.transform.position.Y).ToList();
        var lifted = byHeight[0];
        lifted.transform.position = new Vector3(0, camY + 9f, lifted.transform.position.Z);
        f.host.RunFrames(2);
        Assert.All(lifted.pieces, p => Assert.True(p.isRayOn));

        // One piece of a layer in the view falls freely too, but stays where the children see it.
        var shown = byHeight.First(b => b != lifted && MathF.Abs(b.transform.position.Y - camY) < 3f);
        var loose = shown.pieces.First(p => p.isActiveAndEnabled);
        // Releases the piece by hand, with the same flag that the game sets on pieces carried
        // above the view.
        loose.isRayOn = true;

        // Carried far above the view (as the camera would leave them), the released pieces are switched off.
        lifted.transform.position = new Vector3(0, camY + 25f, lifted.transform.position.Z);
        f.host.RunFrames(3);
        Assert.All(lifted.pieces, p => Assert.False(p.gameObject.activeSelf));
        // Once its last piece is gone the layer has nothing left to show, so it is switched off
        // too and waits in the pool to be used again.
        Assert.False(lifted.gameObject.activeSelf);
        Assert.Contains(lifted, game.blockPool!.inActiveList);

        f.host.RunFrames(60);
        Assert.True(loose.isActiveAndEnabled);
        Assert.True(shown.gameObject.activeSelf);
        // The distance is taken from the camera's present height, because the view may have moved
        // during the 60 frames.
        Assert.InRange(loose.transform.position.Y - f.Camera.transform.position.Y, -TetrominoLayout.ViewHalfHeight, TetrominoLayout.ViewHalfHeight);
    }

    [Fact]
    public void A_touched_bird_puffs_feathers_looks_startled_and_turns_back_the_way_it_came()
    {
        using var f = new ShaftFixture();
        var game = f.Game;
        // Birds fly towards lower x, so below 6 one has come far enough in to be touched.
        Assert.True(f.host.RunUntil(() => game.birdPool!.activeList.OfType<Bird>().Any(b => b.isActiveAndEnabled && b.transform.position.X < 6f), 60 * 20));
        var bird = game.birdPool!.activeList.OfType<Bird>().First(b => b.isActiveAndEnabled && b.transform.position.X < 6f);
        var squawks = 0;
        // Counting the clicks lets the end of the test show that a touch beside the bird adds
        // none.
        bird.OnClick.AddListener(() => squawks++);
        float x = bird.transform.position.X;
        f.host.Tap(f.ScreenOf(bird.collider!.boundsCenter));
        f.host.RunFrames(2);
        Assert.Equal(1, squawks);
        Assert.True(bird.particles!.particleCount > 0);
        Assert.Same(bird.hitSprite, bird.myRenderer!.sprite);
        Assert.True(bird.inversed);
        Assert.True(bird.myRenderer.flipX);
        f.host.RunFrames(30);
        // A larger x than at the touch means it really flies back, and has not merely turned its
        // picture round.
        Assert.True(bird.transform.position.X > x, "the bird kept flying on");
        // A touch on empty sky leaves the birds alone.
        f.host.Tap(f.ScreenOf(new Vector3(-9.8f, f.Camera.transform.position.Y - 5.5f, 1f)));
        f.host.RunFrames(2);
        Assert.Equal(1, squawks);
    }

    [Fact]
    public void The_curtain_arriving_while_characters_are_about_to_die_takes_the_players_home_without_an_end()
    {
        using var f = new ShaftFixture(fromMenu: true);
        var host = f.host;
        f.EnterFromMenu();
        var game = f.Game;
        f.RunToPlay();
        foreach (var p in game.players) p.PrepareToDie();
        // After 2.5 s the four are half a second short of their deaths, so those would fall due
        // while the curtain is already on its way.
        host.RunSeconds(2.5);
        TransitionMaster.Instance!.TransitionToMain();
        Assert.True(host.RunUntil(() => SceneManager.GetActiveScene().buildIndex == 0, 60 * 10));
        // The game was fetched before the scene changed, so its state can still be read from the
        // menu.
        Assert.False(game.HasEnded);
        Assert.Empty(host.Log.Messages(LogLevel.Error));
        Assert.Empty(host.Log.Messages(LogLevel.Warning));
    }
}
