/*
 * Builds the parts of the title that RaceTitle.Build asks for in three separate calls: the
 * character choice, the snow and the parades. Each call creates its objects, hands the title state
 * or the pool master the references it needs, and returns what the caller keeps. Things to be
 * copied later, such as racers, flakes and the parade snail, hang under inactive parents so that
 * the templates themselves stay out of sight. A character's hat number picks both its 3D mesh and
 * its drawn picture, so the table, the mesh list and the Hat method must agree on the numbering.
 */
using System.Numerics;
using PlaySurface.Content.Art;
using PlaySurface.Engine;
using PlaySurface.Engine.Animation;
using PlaySurface.Engine.Splines;
using PlaySurface.Engine.Ui;
using RaceFlow;
using SkiaSharp;

namespace PlaySurface.Content.Race;

/// <summary>
/// What the title adds to its player-count buttons: the screen where one child picks a racer of its own, the snow
/// falling over the title, and the parade of eggs and snails along the bottom of the screen.
/// </summary>
public static class RaceTitleScreens
{
    /// <summary>The racers a child can pick for a race alone, in button order.</summary>
    public static readonly (string name, Color colour, int hat)[] Characters =
    {
        ("Ruby", RaceScene.PlayerColours[0], 3),
        ("Skye", RaceScene.PlayerColours[1], 2),
        ("Sunny", RaceScene.PlayerColours[2], 0),
        ("Minty", RaceScene.PlayerColours[3], 1),
    };

    /// <summary>
    /// The number of particles BuildSnow gives the emitter.
    /// </summary>
    public const int Flakes = 90;
    /// <summary>
    /// Size on the canvas, smaller than the 32 by 32 picture the flake is drawn from.
    /// </summary>
    public static readonly Vector2 FlakeSize = new(20, 20);
    /// <summary>The back button of the character screen, top left.</summary>
    public static readonly Vector2 BackOffset = new(110, -110);

    /// <summary>
    /// The fraction is cut off, not rounded, and alpha is ignored, so the colour comes out opaque.
    /// </summary>
    private static SKColor Sk(Color c) => new((byte)(c.r * 255), (byte)(c.g * 255), (byte)(c.b * 255));

    // ---- the racers to pick from ----

    /// <summary>The character screen with its buttons, the racers' templates and pictures, and the selection that gives one to player 1.</summary>
    public static CharacterSelectionController BuildCharacterChoice(State_Title title, AnimatorController buttonClips)
    {
        // Switched off before anything is added, so the racers built below it are inactive as
        // well.
        var templates = new GameObject("CharacterTemplates");
        templates.SetActive(false);
        // The position here is the hat number used in Characters: 0 party hat, 1 beanie, 2 top
        // hat, 3 crown. Hat draws by the same numbers, so reordering this list alone would give a
        // racer a different hat from its picture.
        var hatMeshes = new[]
        {
            RaceArt.PartyHat(RaceArt.C(0xB3, 0x6B, 0xFF), RaceArt.C(0xFF, 0xF0, 0x5C)), RaceArt.Beanie(RaceArt.C(0xFF, 0x8A, 0x3D)), RaceArt.TopHat(), RaceArt.Crown(),
        };
        var data = new CharacterData[Characters.Length];
        var canvas = UiKit.Canvas("TitleCharacters", 20);
        var titleRt = UiKit.Rect(canvas.transform, "Title", new Vector2(0.5f, 1f), new Vector2(0, -170), new Vector2(1100, 210));
        // Uses the same key and the same drawing as the heading in RaceTitle.Build; change both
        // together, or one name stands for two pictures.
        UiKit.Image(titleRt, ArtTextures.Sprite("race-title", 1100, 210, c => SceneArt.Title(c, 1100, 210, "Egg Race!", SKColors.White, new SKColor(0x3D, 0x8B, 0xF0))));
        UiKit.Text(UiKit.Rect(canvas.transform, "PickOne", new Vector2(0.5f, 1f), new Vector2(0, -330), new Vector2(1200, 90)), "Pick your racer!", 64, RaceArt.C(0x2B, 0x4C, 0x9A));
        var animators = new Animator?[Characters.Length];
        for (int i = 0; i < Characters.Length; i++)
        {
            // These locals are new in each pass, so the drawing callbacks keep their own racer's
            // name, colour and hat.
            var (name, colour, hat) = Characters[i];
            // one hat each, always the same: a racer is known by it
            var hats = new[] { RaceArt.Part(templates.transform, name + " hat", hatMeshes[hat]) };
            // The bare portrait without a button frame; it becomes the character's imageUI, while
            // the button further down draws the same figure inside its card.
            var picture = ArtTextures.Sprite("race-character-" + i, 220, 220, c => CharacterPicture(c, new SKRect(0, 0, 220, 220), Sk(colour), hat));
            var racing = RaceScene.BuildRunner(templates.transform, 0, colour, hats);
            racing.name = name;
            // The cheering version gets the same one-element hat array as the racing one, so a
            // racer keeps its hat at the celebration.
            var cheering = RaceScene.BuildCelebrant(templates.transform, 0, hats);
            cheering.name = name + " cheering";
            // Entry i belongs to button i + 1. The emission is 12 percent of each colour channel,
            // so a channel of 0.5 glows at 0.06.
            data[i] = new CharacterData
            {
                racingTemplate = racing,
                celebratingTemplate = cheering,
                imageUI = picture,
                characterColour = colour,
                characterEmission = new Color(colour.r * 0.12f, colour.g * 0.12f, colour.b * 0.12f),
            };

            // Counts from 1, so the first character reports 1 to the title state although its data
            // sits at index 0. The local copy also gives each click listener its own number.
            int number = i + 1;
            // Shares the layout of the player buttons, which is centred for four. A fifth
            // character would land at 1050 and leave the row lopsided.
            var rt = UiKit.Rect(canvas.transform, "Character " + number, UiKit.Centre, RaceTitle.ButtonOffset(i), RaceTitle.ButtonSize);
            // Must be called "Card" too, because the shared button clips animate the child of that
            // name.
            var card = UiKit.Rect(rt, "Card", UiKit.Centre, Vector2.Zero, RaceTitle.ButtonSize);
            var sk = Sk(colour);
            var image = UiKit.Image(card, ArtTextures.Sprite("race-pick-" + number, (int)RaceTitle.ButtonSize.X, (int)RaceTitle.ButtonSize.Y,
                c => SceneArt.MenuButton(c, RaceTitle.ButtonSize.X, RaceTitle.ButtonSize.Y, ArtKit.Lighter(sk, 0.45f), sk,
                    (cv, r) => CharacterPicture(cv, r, sk, hat), name)), raycastTarget: true);
            rt.gameObject.AddComponent<Button>(b => b.targetGraphic = image).onClick.AddListener(() => title.SelectedCharacter(number), title);
            animators[i] = rt.gameObject.AddComponent<Animator>(a => a.controller = buttonClips);
        }

        var backRt = UiKit.Rect(canvas.transform, "Back", new Vector2(0f, 1f), BackOffset, new Vector2(150, 150));
        var backImage = UiKit.Image(backRt, ArtTextures.Sprite("race-back", 150, 150, BackPicture), raycastTarget: true);
        backRt.gameObject.AddComponent<Button>(b => b.targetGraphic = backImage).onClick.AddListener(title.ShowPlayerCountChoice, title);

        new GameObject("CharacterData").AddComponent<CharacterDataController>(d => d.characters = data);
        var selection = new GameObject("CharacterSelection").AddComponent<CharacterSelectionController>();
        // The title state gets the canvas, animators and selection here; they are the means by
        // which its button handlers can reach this screen.
        title.menuKZCanvas = canvas.gameObject;
        title.characterButtonAnimators = animators;
        title.characterSelection = selection;
        // The screen starts hidden, since the title opens with the player-count buttons.
        canvas.gameObject.SetActive(false);
        // The selection's playerOneHUD is not set yet; RaceTitle.Build fills it once the gameplay
        // state and results have been built.
        return selection;
    }

    /// <summary>An egg racer in its colour with its hat, shoes and a big smile.</summary>
    public static void CharacterPicture(SKCanvas c, SKRect r, SKColor colour, int hat)
    {
        // The egg is 1.3 times as tall as wide and fits the tighter side. In a 220 square, w is
        // min(136.4, 110) = 110 and h is 143, with the feet at 198 and the top of the head at 55.
        float w = Math.Min(r.Width * 0.62f, r.Height * 0.5f), h = w * 1.3f;
        float x = r.MidX, feet = r.Bottom - r.Height * 0.1f;
        var body = new SKRect(x - w / 2, feet - h, x + w / 2, feet);
        // The shoes come first so that the body covers their upper part and only the toes stick
        // out.
        using (var shoe = ArtKit.Fill(new SKColor(0xFF, 0x4D, 0x6D)))
        {
            c.DrawOval(new SKRect(x - w * 0.42f, feet - w * 0.14f, x - w * 0.04f, feet + w * 0.08f), shoe);
            c.DrawOval(new SKRect(x + w * 0.04f, feet - w * 0.14f, x + w * 0.42f, feet + w * 0.08f), shoe);
        }
        using (var fill = ArtKit.Glossy(body, colour)) c.DrawOval(body, fill);
        using (var outline = ArtKit.Stroke(ArtKit.Outline, w * 0.05f)) c.DrawOval(body, outline);
        ArtKit.Eye(c, x - w * 0.17f, feet - h * 0.6f, w * 0.12f);
        ArtKit.Eye(c, x + w * 0.17f, feet - h * 0.6f, w * 0.12f);
        ArtKit.Smile(c, x, feet - h * 0.4f, w * 0.34f);
        ArtKit.Blush(c, x - w * 0.3f, feet - h * 0.42f, w * 0.07f);
        ArtKit.Blush(c, x + w * 0.3f, feet - h * 0.42f, w * 0.07f);
        // Drawn last, over the head, and anchored at 93 percent of the height, slightly below the
        // top of the egg, so the hat sits on the head instead of touching it at one point.
        Hat(c, x, feet - h * 0.93f, w, hat);
    }

    /// <summary>The hats of the racers, drawn sitting on a head whose crown is at (x, top): party hat, beanie, top hat, crown.</summary>
    private static void Hat(SKCanvas c, float x, float top, float w, int hat)
    {
        // All sizes are fractions of the egg's width w, so a hat scales with its racer. Upwards is
        // negative y.
        using var rim = ArtKit.Stroke(ArtKit.Outline, w * 0.035f);
        using var path = new SKPath();
        switch (hat)
        {
            case 0:
                // The tip is a little right of centre and the two lower corners differ in height,
                // which tilts the hat.
                path.MoveTo(x - w * 0.26f, top + w * 0.08f); path.LineTo(x + w * 0.02f, top - w * 0.55f); path.LineTo(x + w * 0.28f, top + w * 0.06f); path.Close();
                using (var p = ArtKit.Fill(new SKColor(0xB3, 0x6B, 0xFF))) c.DrawPath(path, p);
                c.DrawPath(path, rim);
                using (var dot = ArtKit.Fill(new SKColor(0xFF, 0xF0, 0x5C)))
                {
                    c.DrawCircle(x - w * 0.06f, top - w * 0.1f, w * 0.05f, dot);
                    c.DrawCircle(x + w * 0.1f, top - w * 0.25f, w * 0.045f, dot);
                    // The pompom, centred just above the tip so that it covers the point.
                    c.DrawCircle(x + w * 0.02f, top - w * 0.57f, w * 0.08f, dot);
                }
                break;
            case 1:
                var dome = new SKRect(x - w * 0.34f, top - w * 0.28f, x + w * 0.34f, top + w * 0.2f);
                // Half an oval from left to right over the top. Closing it leaves a flat edge at
                // 0.04 w above top, which the band below hides, as it spans from 0.05 w above to
                // 0.1 w below.
                path.AddArc(dome, 180, 180); path.Close();
                using (var p = ArtKit.Fill(new SKColor(0xFF, 0x8A, 0x3D))) c.DrawPath(path, p);
                c.DrawPath(path, rim);
                var band = new SKRect(x - w * 0.37f, top - w * 0.05f, x + w * 0.37f, top + w * 0.1f);
                using (var p = ArtKit.Fill(new SKColor(0xFF, 0xD0, 0x8A))) c.DrawRoundRect(band, w * 0.05f, w * 0.05f, p);
                c.DrawRoundRect(band, w * 0.05f, w * 0.05f, rim);
                using (var p = ArtKit.Fill(SKColors.White)) c.DrawCircle(x, top - w * 0.3f, w * 0.09f, p);
                c.DrawCircle(x, top - w * 0.3f, w * 0.09f, rim);
                break;
            case 2:
                // Brim and crown overlap by 0.04 w, so no gap shows between them.
                var brim = new SKRect(x - w * 0.36f, top - w * 0.02f, x + w * 0.36f, top + w * 0.09f);
                var crown = new SKRect(x - w * 0.22f, top - w * 0.5f, x + w * 0.22f, top + w * 0.02f);
                using (var p = ArtKit.Fill(new SKColor(0x3A, 0x32, 0x4A)))
                {
                    c.DrawRoundRect(crown, w * 0.04f, w * 0.04f, p);
                    c.DrawRoundRect(brim, w * 0.05f, w * 0.05f, p);
                }
                // The ribbon takes its sides from the crown and ends just above the brim. This hat
                // is filled only and has no outline.
                using (var p = ArtKit.Fill(new SKColor(0xFF, 0x4D, 0x6D))) c.DrawRect(new SKRect(crown.Left, top - w * 0.14f, crown.Right, top - w * 0.04f), p);
                break;
            // Hat 3, and any other number without a case. The middle spike is the tallest, 0.4 w
            // against 0.34 w at the sides, and the edge is dark gold instead of the usual outline
            // colour.
            default:
                path.MoveTo(x - w * 0.3f, top + w * 0.06f); path.LineTo(x - w * 0.34f, top - w * 0.34f); path.LineTo(x - w * 0.16f, top - w * 0.14f);
                path.LineTo(x, top - w * 0.4f); path.LineTo(x + w * 0.16f, top - w * 0.14f); path.LineTo(x + w * 0.34f, top - w * 0.34f);
                path.LineTo(x + w * 0.3f, top + w * 0.06f); path.Close();
                using (var p = ArtKit.Fill(new SKColor(0xFF, 0xC8, 0x2E))) c.DrawPath(path, p);
                using (var goldRim = ArtKit.Stroke(new SKColor(0xE0, 0x92, 0x10), w * 0.035f)) c.DrawPath(path, goldRim);
                using (var gem = ArtKit.Fill(new SKColor(0x3D, 0xA5, 0xFF))) c.DrawCircle(x, top - w * 0.08f, w * 0.06f, gem);
                break;
        }
    }

    private static void BackPicture(SKCanvas c)
    {
        using var fill = ArtKit.Fill(new SKColor(0x3D, 0x8B, 0xF0));
        using var ring = ArtKit.Stroke(SKColors.White, 9);
        // Laid out for a 150 by 150 sprite: the ring ends at 70.5 of 75.
        c.DrawCircle(75, 75, 66, fill);
        c.DrawCircle(75, 75, 66, ring);
        using var arrow = ArtKit.Stroke(SKColors.White, 16);
        arrow.StrokeCap = SKStrokeCap.Round;
        arrow.StrokeJoin = SKStrokeJoin.Round;
        using var path = new SKPath();
        // An open chevron pointing left, so it is stroked and never closed; the rounded caps and
        // join soften its ends and tip.
        path.MoveTo(88, 40); path.LineTo(52, 75); path.LineTo(88, 110);
        c.DrawPath(path, arrow);
    }

    // ---- snow ----

    /// <summary>Flakes over the whole title, behind its buttons, from the race's flake pool.</summary>
    public static CanvasSnowParticleEmitter BuildSnow()
    {
        // a canvas of its own, just under the title's screens, so it snows on both of them
        var titleCanvas = UiKit.Canvas("TitleSnow", 19).transform;
        // The emitter goes on this full-screen area, while the template and the pool are kept
        // beside it under parents of their own.
        var area = UiKit.Stretch(titleCanvas, "Snow");
        var templates = UiKit.Rect(titleCanvas, "FlakeTemplates", UiKit.Centre, Vector2.Zero, Vector2.One);
        // Keeps the template flake from showing as a flake itself.
        templates.gameObject.SetActive(false);
        var flake = UiKit.Rect(templates, "Flake", Vector2.Zero, Vector2.Zero, FlakeSize);
        UiKit.Image(flake, ArtTextures.Sprite("race-flake", 32, 32, FlakePicture));
        // Both components sit on the template, so that flakes made from it can be pooled and can
        // move as snow.
        flake.gameObject.AddComponent<Ombry.PoolableObject>();
        flake.gameObject.AddComponent<CanvasSnowParticle>();
        var poolGo = UiKit.Rect(titleCanvas, "FlakePool", UiKit.Centre, Vector2.Zero, Vector2.One).gameObject;
        var pool = poolGo.AddComponent<Ombry.TemplatePool>(p => p.template = flake.gameObject);
        // The pool master must exist before this call to learn about the pool; inactive ones are
        // found too. Without one the step is skipped silently.
        if (Component.FindObjectOfType<Ombry.PoolMaster>(includeInactive: true) is { } master) master.canvasSnowParticles = pool;
        return area.gameObject.AddComponent<CanvasSnowParticleEmitter>(e => e.numberOfParticles = Flakes);
    }

    private static void FlakePicture(SKCanvas c)
    {
        // White fades from solid at the centre to about 75 percent (0xC0) at 55 percent of the
        // radius and to nothing at the rim, so the flake has no hard edge.
        using var glow = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(new SKPoint(16, 16), 16, new[] { SKColors.White, new SKColor(0xFF, 0xFF, 0xFF, 0xC0), new SKColor(0xFF, 0xFF, 0xFF, 0) },
                new[] { 0f, 0.55f, 1f }, SKShaderTileMode.Clamp),
        };
        c.DrawCircle(16, 16, 16, glow);
    }

    // ---- the parade ----

    /// <summary>
    /// Two paths across the snow in front of the title camera, near the bottom of the screen: eggs run left to right
    /// along the nearer one, snails crawl the other way along the one behind.
    /// </summary>
    public static IdleCharacterBehaviour[] BuildParades(Transform titleCamera, StateController controller, State_Title title)
    {
        // The camera looks slightly down, so the vertical part is removed to get a direction along
        // the ground. A camera facing straight down would leave a zero vector that cannot be
        // normalised.
        var forward = titleCamera.forward;
        forward = Vector3.Normalize(new Vector3(forward.X, 0, forward.Z));
        // Up crossed with forward gives the camera's right: for forward +Z the result is +X.
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
        // The point on the ground, at height 0, directly below the camera; both paths are measured
        // from it.
        var ground = new Vector3(titleCamera.position.X, 0, titleCamera.position.Z);
        // a path comes slightly towards the camera, so the figures show a little of their faces
        SplineComponent Path(string name, float aheadFrom, float aheadTo, float from, float to)
        {
            // Five evenly spaced points on a straight line. For the eggs, t = 0.5 gives 8.05 ahead
            // and 0 to the side, the middle of the run.
            var points = new Vector3[5];
            for (int i = 0; i < points.Length; i++)
            {
                // The float divisor matters: with whole numbers t would be 0 for every point but
                // the last.
                float t = i / (points.Length - 1f);
                points[i] = ground + forward * (aheadFrom + (aheadTo - aheadFrom) * t) + right * (from + (to - from) * t);
            }
            // Left open, so the far end does not curve back to the start.
            return new GameObject(name).AddComponent<SplineComponent>(s => { s.closed = false; s.SetControlPoints(points); });
        }
        // The first two numbers are distances ahead of the camera, the last two positions to the
        // side. Eggs go from -7.5 to 7.5, left to right; the snails' range is reversed, so they go
        // right to left. Halfway across, eggs are 8.05 ahead and snails 6.8.
        var eggPath = Path("ParadeEggs", 9.2f, 6.9f, -7.5f, 7.5f);
        var snailPath = Path("ParadeSnails", 7.2f, 6.4f, 6.8f, -6.8f);

        var templates = new GameObject("ParadeTemplates");
        templates.SetActive(false);
        // The animator sits on the outer object and the 1.3 scale on the inner Model, so enlarging
        // the snail leaves the object that gets placed at its own scale.
        var snail = RaceArt.Empty(templates.transform, "Parade snail");
        var model = RaceArt.Empty(snail.transform, "Model");
        model.transform.localScale = new Vector3(1.3f);
        RaceArt.Part(model.transform, "Body", RaceArt.SnailBody());
        RaceArt.Part(model.transform, "Shell", RaceArt.SnailShell());
        snail.AddComponent<Animator>(a => a.controller = RaceClips.Snail());

        // The egg path is about 15.2 units long, which takes some 3.8 seconds at 4 units per
        // second; the snails need about 9 seconds for 13.6 units. Only the snail parade is given a
        // template here.
        var parades = new[]
        {
            new GameObject("EggParade").AddComponent<IdleCharacterBehaviour>(p => { p.characterType = IdleCharacterBehaviour.CharacterType.Egg; p.track = eggPath; p.unitsPerSecond = 4f; }),
            new GameObject("SnailParade").AddComponent<IdleCharacterBehaviour>(p =>
            {
                p.characterType = IdleCharacterBehaviour.CharacterType.Snail; p.track = snailPath; p.unitsPerSecond = 1.5f; p.idleSnailTemplate = snail;
            }),
        };
        // The title state keeps the same array that is returned to the caller.
        title.idleBehaviours = parades;
        // Needs both the controller and the title, which is why RaceTitle.Build calls this method
        // last.
        new GameObject("TitleParades").AddComponent<TitleParades>(t => { t.controller = controller; t.title = title; });
        return parades;
    }
}
