/*
 * Covers the sprite setters and the colour fades. The sprite tests attach listeners while the
 * component is being configured, so that the sprite raised on activation is recorded too, and then
 * check index wrapping and flip times. The fade test starts two routines on a Runner and compares
 * colours frame by frame.
 */
using System.Numerics;
using Norv.Utils;
using PlaySurface.Engine;
using PlaySurface.Engine.Rendering;
using PlaySurface.Engine.Ui;

namespace PlaySurface.Game.Tests.Utils;

public class SpriteAndFadeTests
{
    /// <summary>
    /// Only the texture is named; the tests read that name back from the sprite, so Sprite.Create
    /// has to carry it over.
    /// </summary>
    private static Sprite Pic(string name, int w = 8, int h = 8) => Sprite.Create(new Texture2D(w, h) { name = name });

    [Fact]
    public void Set_sprite_wraps_its_index_and_sizes_listening_images()
    {
        SetSprite s = null!;
        Image image = null!;
        var shown = new List<string>();
        using var host = Hosts.WithScene(() =>
        {
            var canvas = new GameObject("canvas");
            canvas.AddComponent<Canvas>();
            var go = new GameObject("img");
            go.transform.SetParent(canvas.transform);
            image = go.AddComponent<Image>();
            s = new GameObject("set").AddComponent<SetSprite>(x =>
            {
                x.sampleSprites = new[] { Pic("a", 10, 20), Pic("b", 30, 40), Pic("c", 50, 60) };
                x.OnSetSprite.AddImage(image);
                x.OnSetSprite.AddListener(sp => shown.Add(sp.name));
            });
        });
        Assert.Equal(new[] { "a" }, shown);              // index 0 on activation
        Assert.Equal(new Vector2(10, 20), image.rectTransform.sizeDelta);
        // Three sprites, so 7 wraps to 7 mod 3 = 1, the sprite "b".
        s.SetIndex(7);
        Assert.Equal(1, s.index);
        // Shows the current index first and advances afterwards: index 1 shows "b" and leaves 2,
        // and the next call wraps 3 back to 0.
        s.SetAndIncrement();
        Assert.Equal("b", image.sprite!.name);
        Assert.Equal(new Vector2(30, 40), image.rectTransform.sizeDelta);
        Assert.Equal(2, s.index);
        s.SetAndIncrement();
        Assert.Equal(0, s.index);
    }

    [Fact]
    public void Sprite_animation_flips_every_quarter_and_loops_with_the_fourth()
    {
        var journal = new List<string>();
        using var host = Hosts.WithScene(() => new GameObject("anim").AddComponent<SetSpriteAnimation>(x =>
        {
            x.sampleSprites = new[] { Pic("0"), Pic("1"), Pic("2"), Pic("3") };
            x.playOnActivate = true;
            x.OnSetSprite.AddListener(sp => journal.Add(sp.name + "@" + Time.time));
            x.OnLoop.AddListener(() => journal.Add("loop@" + Time.time));
        }));
        // Steps of 0.125 are exact in binary, so each flip lands on every second frame and the
        // times print without rounding noise.
        host.RunSeconds(1.0, 0.125);
        // Sprite "0" is raised twice at time 0, before any frame has run. The loop event comes
        // together with the last sprite at 0.75, not a quarter later when "0" returns.
        Assert.Equal(new[] { "0@0", "0@0", "1@0.25", "2@0.5", "3@0.75", "loop@0.75", "0@1" }, journal);
    }

    [Fact]
    public void Fades_blend_each_channel_linearly_from_the_colour_at_the_first_step()
    {
        Image image = null!;
        SpriteRenderer sr = null!;
        Runner r = null!;
        using var host = Hosts.WithScene(() =>
        {
            image = new GameObject("i").AddComponent<Image>();
            sr = new GameObject("s").AddComponent<SpriteRenderer>();
            r = Runner.New();
        });
        // Gives the first fade step a frame time of 0.25 to read.
        host.Step(0.25);
        image.color = new Color(1, 0, 0, 1);
        sr.color = new Color(0, 0, 0, 0);
        bool done = false;
        r.StartRoutine(RoutineUtils.FadeTo(image, new Color(0, 1, 0, 0), 1f, () => done = true));
        r.StartRoutine(RoutineUtils.FadeTo(sr, Color.white, 0.5f));
        // StartRoutine runs the first step at once: 0.25 of 1 s moves red from 1 to 0.75 and green
        // from 0 to 0.25, while the renderer's 0.5 s fade is already half done.
        Assert.Equal(new Color(0.75f, 0.25f, 0, 0.75f), image.color);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), sr.color);
        // Three more frames bring the image to its end colour, but the callback waits for the
        // frame after that.
        host.RunFrames(3, 0.25);
        Assert.Equal(new Color(0, 1, 0, 0), image.color);
        Assert.Equal(Color.white, sr.color);
        Assert.False(done);
        host.Step(0.25);
        Assert.True(done);
    }
}
