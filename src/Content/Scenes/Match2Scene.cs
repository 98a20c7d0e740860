/*
 * Assembles the match-two room in code and wires its parts together. Build lays down the canvas,
 * backdrop, doors and sleeping creature templates, then the score displays, and passes them to
 * Match2Gameplay. The cheer and the sounds are attached afterwards because they need the finished
 * gameplay object, while the screen fit takes the camera, canvas and doors. Small helpers do the
 * layout: Ui makes an object with a rectangle, Picture puts a drawing on it, and Part places such
 * a picture on a door. Siblings are drawn in the order they are created, so the order of the calls
 * is part of the look.
 */
using System.Numerics;
using Norv;
using Norv.Match2;
using Norv.Whackamole;
using PlaySurface.Content.Art;
using PlaySurface.Content.Match2;
using PlaySurface.Engine;
using PlaySurface.Engine.Animation;
using PlaySurface.Engine.Audio;
using PlaySurface.Engine.Physics;
using PlaySurface.Engine.Rendering;
using PlaySurface.Engine.Ui;
using SkiaSharp;

namespace PlaySurface.Content;

/// <summary>
/// The match-two room (build index 2): seven doors in a row on a rug, six creatures of six colours
/// (so every deal shows six colours, one of them twice), the round controller, its analytics recorder
/// and its sounds. The curtain and its home button come with the main scene.
/// </summary>
public sealed class Match2Scene : SceneDescription
{
    public const string SceneName = "Match2";
    /// <summary>
    /// Tied to the spacing below: the seventh door stands at 192 + 6 × 256 = 1728, as far from the
    /// right edge of 1920 as the first is from the left. Another count needs new spacing to stay
    /// centred.
    /// </summary>
    public const int DoorCount = 7;
    /// <summary>Canvas units at 1920 × 1080: door centres and the height they stand at.</summary>
    public const float FirstDoorX = 192f, DoorSpacing = 256f, DoorY = 470f;

    /// <summary>The six creatures behind the doors and the colour each one carries.</summary>
    public static readonly (CreatureArt.Kind kind, MatchOccupant.Colour colour, SKColor? tint)[] Creatures =
    {
        (CreatureArt.Kind.Frog, MatchOccupant.Colour.Green, null),
        (CreatureArt.Kind.Chick, MatchOccupant.Colour.Yellow, null),
        (CreatureArt.Kind.Cat, MatchOccupant.Colour.Orange, null),
        (CreatureArt.Kind.Monster, MatchOccupant.Colour.Purple, null),
        (CreatureArt.Kind.Pig, MatchOccupant.Colour.Pink, null),
        (CreatureArt.Kind.Bunny, MatchOccupant.Colour.Blue, new SKColor(0x5C, 0xA8, 0xFF)),
    };

    public override string Name => SceneName;

    public override void Build()
    {
        var camera = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>(c =>
        {
            c.orthographic = true;
            c.clearFlags = CameraClearFlags.SolidColor;
            c.backgroundColor = new Color(1f, 0.92f, 0.8f);
        });

        var canvasObject = Ui("Match2 Canvas", null);
        var canvas = canvasObject.AddComponent<Canvas>();
        // Created before the doors so that it lies behind them. Picture first sets a fixed size
        // and Stretch then clears it; the other way round, 1920 by 1080 would be added on top of
        // the stretched size.
        Stretch(Picture(Ui("Backdrop", canvasObject.transform), "match2 backdrop", 1920, 1080, c => Match2Art.Backdrop(c, 1920, 1080)));

        var row = Ui("Doors", canvasObject.transform);
        Stretch(row.GetComponent<RectTransform>()!);
        // The name has to match the "Leaf" part that Door creates. All the doors share this one
        // controller, unlike the menu cards, which each get their own.
        var doorController = DoorAnimation.Create("Leaf");
        var doors = new AnimatedDoor[DoorCount];
        for (int i = 0; i < DoorCount; i++) doors[i] = Door(row.transform, i, doorController);

        var templates = new GameObject("Creature templates", new RectTransform());
        templates.transform.SetParent(canvasObject.transform, false);
        // Switched off before the creatures are added, so they are inactive from the start and
        // stay so for as long as they hang under this object.
        templates.SetActive(false);
        var occupants = new MatchOccupant?[Creatures.Length];
        // Keeps the order of the Creatures table, so occupants[i] carries the colour and tint of
        // row i.
        for (int i = 0; i < Creatures.Length; i++) occupants[i] = Creature(templates.transform, Creatures[i].kind, Creatures[i].colour, Creatures[i].tint);

        // Comes before the gameplay object, which receives both the counter and the end score in
        // its setup.
        var (pairsFound, endScore) = BuildScore();
        var game = new GameObject("Match2 Gameplay").AddComponent<Match2Gameplay>(g =>
        {
            g.matchPossibilities = occupants;
            // Gameplay gets its own list, so reordering or removing entries there leaves the array
            // given to the screen fit untouched; the doors themselves are the same objects.
            g.doors = doors.ToList();
            g.pairsFound = pairsFound;
            g.endScore = endScore;
            g.rightPairHold = RightPairHold;
        });
        new GameObject("Cheer").AddComponent<Match2Cheer>(c => c.game = game);
        new GameObject("Gameplay Analytics").AddComponent<GameplayAnalytics>(a => a.gameName = "Match2");
        new GameObject("Screen Fit").AddComponent<Match2ScreenFit>(f =>
        {
            f.view = camera;
            f.canvas = canvas;
            f.doors = doors;
        });
        Sounds(game);
    }

    /// <summary>Seconds a right pair stays open for its creatures' happy hops.</summary>
    public const float RightPairHold = 1.2f;

    /// <summary>Pairs a round can hope to find: all three stars.</summary>
    public const float MaxPairs = 6f;

    /// <summary>The count of pairs found, hung at the top centre, and the end-of-round result.</summary>
    private static (ScoreCounter, ScorePresentation) BuildScore()
    {
        // The counter's canvas passes 1 and the result's canvas below passes 2, which puts the
        // result over the count.
        var hud = UiKit.Canvas("Match2 Hud", 1);
        // Hung from its top edge so its bounce grows downwards and stays on the screen.
        var panel = EndScoreKit.Ui("PairsPanel", hud.transform, new Vector2(0, 522), new Vector2(400, 136));
        // With the pivot on the top edge, y = 522 is where the panel's top sits, 18 units below
        // the edge of a 1080-high screen. At the 1.3 bounce the height grows from 136 to about
        // 177, all of it downwards.
        panel.pivot = new Vector2(0.5f, 1f);
        panel.gameObject.AddComponent<Image>(i => { i.sprite = PlaySurface.Content.Whackamole.WhackArt.ScorePanel(); i.raycastTarget = false; });
        var text = EndScoreKit.Label(panel, "PairsText", new Vector2(45, 0), new Vector2(270, 120), 88);
        var counter = panel.gameObject.AddComponent<ScoreCounter>(c => { c.scoreTransform = panel; c.bounceScale = 1.3f; });
        // The counter passes on finished text, so the label shows it without any formatting here.
        counter.OnScoreChanged.AddListener(s => text.text = s, text);

        var endCanvas = UiKit.Canvas("Match2 EndScore", 2);
        // MaxPairs sets what counts as a full result. The last argument is a callback that puts
        // the label for the final number on the plate once the plate exists.
        var end = EndScoreKit.Build(endCanvas, MaxPairs, PlaySurface.Content.Whackamole.WhackArt.ScorePlate(),
            PlaySurface.Content.Whackamole.WhackArt.Star(true), PlaySurface.Content.Whackamole.WhackArt.Star(false), null,
            plate => EndScoreKit.Label(plate, "FinalPairs", Vector2.Zero, new Vector2(340, 150), 110));
        return (counter, end);
    }

    /// <summary>
    /// Passing a RectTransform to the constructor gives the object a rectangle from the start,
    /// which the casts in Stretch, Picture and Door rely on. A null parent leaves it at the root.
    /// </summary>
    private static GameObject Ui(string name, Transform? parent)
    {
        var go = new GameObject(name, new RectTransform());
        // False keeps the local position and scale as they are instead of recalculating them to
        // hold the world position.
        if (parent is not null) go.transform.SetParent(parent, false);
        return go;
    }

    /// <summary>
    /// Pins the corners to the parent's corners with no extra size, so the rectangle follows the
    /// parent when that is resized. Accepts any component, but its object must have a RectTransform
    /// or the cast throws.
    /// </summary>
    private static void Stretch(Component c)
    {
        var rt = (RectTransform)c.transform;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        rt.anchoredPosition = Vector2.Zero;
    }

    /// <summary>An image of a drawing, sized to the drawing, that never catches a pointer.</summary>
    private static Image Picture(GameObject go, string key, int width, int height, Action<SKCanvas> draw, Vector2? pivot = null)
    {
        var image = go.AddComponent<Image>(i =>
        {
            i.sprite = ArtTextures.Sprite(key, width, height, draw);
            i.raycastTarget = false;
        });
        var rt = (RectTransform)go.transform;
        // One canvas unit for each drawn pixel. A caller that wants another size has to set it
        // after this call, as Build does for the backdrop.
        rt.sizeDelta = new Vector2(width, height);
        if (pivot is Vector2 p) rt.pivot = p;
        return image;
    }

    /// <summary>
    /// Adds one layer to a door at a place measured from the door's centre. Each new part lands in
    /// front of the earlier ones.
    /// </summary>
    private static Image Part(Transform door, string name, string key, int width, int height, Action<SKCanvas> draw, Vector2 at, bool shown = true, Vector2? pivot = null)
    {
        var image = Picture(Ui(name, door), key, width, height, draw, pivot);
        ((RectTransform)image.transform).anchoredPosition = at;
        // Hides only the image; the object stays active, so showing the layer later takes no more
        // than enabling the image again.
        image.enabled = shown;
        return image;
    }

    /// <summary>
    /// One door, drawn back to front: the frame with its doorway, the creature's place, the leaf (hinged on
    /// the left), then the highlight glows and badges, which start hidden.
    /// </summary>
    private static AnimatedDoor Door(Transform row, int index, PlaySurface.Engine.Animation.AnimatorController controller)
    {
        var go = Ui("Door " + (index + 1), row);
        var rt = (RectTransform)go.transform;
        // Both anchors sit in the row's lower left corner, so the position below counts from
        // there: door index 3 stands at 192 + 3 × 256 = 960, the middle of a 1920-wide screen.
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.sizeDelta = new Vector2(Match2Art.FrameWidth, Match2Art.FrameHeight);
        rt.anchoredPosition = new Vector2(FirstDoorX + DoorSpacing * index, DoorY);
        var t = go.transform;

        // Half the frame's height, used to turn distances from the bottom or top edge into offsets
        // from the door's centre.
        float halfH = Match2Art.FrameHeight / 2f;
        // The doorway in door coordinates (the door's centre is the origin).
        float doorwayLeft = -Match2Art.FrameWidth / 2f + Match2Art.Border;
        // The doorway stands on the frame's bottom edge, so its middle is half its own height
        // above that edge. The border lies only to the sides and top in these sums.
        float doorwayMidY = -halfH + Match2Art.DoorwayHeight / 2f;

        // The margin is counted twice because the glow sticks out on both sides of the frame.
        int glowW = Match2Art.FrameWidth + 2 * Match2Art.GlowMargin, glowH = Match2Art.FrameHeight + 2 * Match2Art.GlowMargin;
        // The badge's centre is 0.55 of its size above the frame and its lower half takes 0.5,
        // which leaves a gap of 0.05: a 100-unit badge would float 5 units clear.
        var badgeAt = new Vector2(0, halfH + Match2Art.BadgeSize * 0.55f);

        Part(t, "Back", "match2 door back", Match2Art.FrameWidth, Match2Art.FrameHeight, Match2Art.DoorBack, Vector2.Zero);
        // A point of no size, 6 units above the frame's bottom edge, on which a creature stands by
        // its feet. It must come after the back and before the leaf, so a closed leaf covers the
        // creature.
        var holder = Ui("Occupant", t);
        ((RectTransform)holder.transform).anchoredPosition = new Vector2(0, -halfH + 6);
        ((RectTransform)holder.transform).sizeDelta = Vector2.Zero;
        // The pivot is on the left edge and placed at the doorway's left side, so turning or
        // narrowing the leaf keeps its hinge in place.
        Part(t, "Leaf", "match2 door leaf", Match2Art.LeafWidth, Match2Art.LeafHeight, Match2Art.DoorLeaf,
            new Vector2(doorwayLeft, doorwayMidY), pivot: new Vector2(0f, 0.5f));

        // Picked, right and wrong each pair a glow with a badge. The three pairs share the same
        // spots, so two shown together would cover each other.
        var selected = new[]
        {
            Part(t, "Glow picked", "match2 glow picked", glowW, glowH, c => Match2Art.Glow(c, Match2Art.PickedGlow), Vector2.Zero, false),
            Part(t, "Badge picked", "match2 badge picked", Match2Art.BadgeSize, Match2Art.BadgeSize, c => Match2Art.DrawBadge(c, Match2Art.Badge.Picked), badgeAt, false),
        };
        var correct = new[]
        {
            Part(t, "Glow right", "match2 glow right", glowW, glowH, c => Match2Art.Glow(c, Match2Art.RightGlow), Vector2.Zero, false),
            Part(t, "Badge right", "match2 badge right", Match2Art.BadgeSize, Match2Art.BadgeSize, c => Match2Art.DrawBadge(c, Match2Art.Badge.Right), badgeAt, false),
        };
        var incorrect = new[]
        {
            Part(t, "Glow wrong", "match2 glow wrong", glowW, glowH, c => Match2Art.Glow(c, Match2Art.WrongGlow), Vector2.Zero, false),
            Part(t, "Badge wrong", "match2 badge wrong", Match2Art.BadgeSize, Match2Art.BadgeSize, c => Match2Art.DrawBadge(c, Match2Art.Badge.Wrong), badgeAt, false),
        };

        // The touch area is the whole frame, not just the doorway. The glow's margin and the badge
        // above lie outside it.
        go.AddComponent<BoxCollider2D>(b => { b.isTrigger = true; b.size = new Vector2(Match2Art.FrameWidth, Match2Art.FrameHeight); });
        go.AddComponent<Animator>(a => a.controller = controller);
        return go.AddComponent<AnimatedDoor>(d =>
        {
            d.occupantPosition = holder.transform;
            d.selectedLayers = selected;
            d.correctLayers = correct;
            d.incorrectLayers = incorrect;
        });
    }

    /// <summary>A creature template: its picture stands on the doorstep; its tint is what the hint flashes.</summary>
    private static MatchOccupant Creature(Transform parent, CreatureArt.Kind kind, MatchOccupant.Colour colour, SKColor? tint)
    {
        // Objects are named by colour alone, which tells them apart because no colour appears
        // twice in the Creatures table.
        var go = Ui("Creature " + colour, parent);
        // The pivot at the bottom centre puts the feet on the door's occupant point. The key holds
        // kind and colour but not the tint, so two entries differing only in tint would share a
        // key.
        var image = Picture(go, "match2 creature " + kind + " " + colour, Match2Art.CreatureSize, Match2Art.CreatureSize,
            c => Match2Art.Creature(c, kind, tint), new Vector2(0.5f, 0f));
        // Almost half as large again as the creature, so the sparkles show around it; the cast
        // drops any fraction.
        int haloSize = (int)(Match2Art.CreatureSize * 1.45f);
        var halo = Picture(Ui("Hint sparkles", go.transform), "match2 hint sparkles", haloSize, haloSize, c => Match2Art.HintSparkles(c, haloSize));
        // Hidden twice over, by zero alpha here and by the disabled image below, so showing it
        // takes both a raised alpha and an enabled image.
        halo.color = new Color(1, 1, 1, 0);
        halo.enabled = false;
        var occupant = go.AddComponent<MatchOccupant>(o =>
        {
            o.colour = colour;
            o.sprite = image;
        });
        // Added after the occupant because it needs a reference to it as well as to the halo.
        go.AddComponent<HintHalo>(h => { h.occupant = occupant; h.halo = halo; });
        return occupant;
    }

    /// <summary>
    /// Creates a source for each cue and then hands them all, with the game, to one Match2SoundCues
    /// component.
    /// </summary>
    private static void Sounds(Match2Gameplay game)
    {
        var go = new GameObject("Match2 Sounds");
        // Each cue gets its own child object and source, so one sound can ring out while another
        // starts, each at its own volume. Only the music asks for a loop.
        AudioSource Source(string name, Match2Sounds.Cue cue, bool loop = false, float volume = 1f)
        {
            var child = new GameObject(name);
            child.transform.SetParent(go.transform, false);
            return child.AddComponent<AudioSource>(s =>
            {
                s.clip = Match2Sounds.Clip(cue);
                s.loop = loop;
                s.volume = volume;
            });
        }
        var music = Source("Music", Match2Sounds.Cue.Music, loop: true, volume: 0.55f);
        var open = Source("Door open", Match2Sounds.Cue.DoorOpen, volume: 0.6f);
        var close = Source("Door close", Match2Sounds.Cue.DoorClose, volume: 0.7f);
        var pick = Source("Pick", Match2Sounds.Cue.Pick);
        var right = Source("Right", Match2Sounds.Cue.Right);
        var wrong = Source("Wrong", Match2Sounds.Cue.Wrong);
        var hint = Source("Hint", Match2Sounds.Cue.Hint);
        var end = Source("Round end", Match2Sounds.Cue.RoundEnd);
        // Added last, when every source exists. A new cue needs a source above as well as an
        // assignment here.
        go.AddComponent<Match2SoundCues>(s =>
        {
            s.game = game;
            s.music = music;
            s.doorOpen = open;
            s.doorClose = close;
            s.pick = pick;
            s.right = right;
            s.wrong = wrong;
            s.hint = hint;
            s.roundEnd = end;
        });
    }
}
