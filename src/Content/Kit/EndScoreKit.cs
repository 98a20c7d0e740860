using System.Numerics;
using Norv.Utils;
using Norv.Whackamole;
using PlaySurface.Content.Art;
using PlaySurface.Engine;
using PlaySurface.Engine.Animation;
using PlaySurface.Engine.Rendering;
using PlaySurface.Engine.Ui;

namespace PlaySurface.Content;

/// <summary>
/// The end-of-round screen the games share: a soft shade over the board, a banner whose words fit the score,
/// three stars and the score on a plate, growing in with a bounce. Everything stays inside the screen while
/// it bounces.
/// </summary>
public static class EndScoreKit
{
    public const int StarCount = 3;
    public const float IntroLength = 0.6f;

    /// <summary>Encouraging words for a score out of <paramref name="maxScore"/>: never "Well done!" for nothing.</summary>
    public static string BannerText(int score, float maxScore)
    {
        float f = maxScore > 0 ? score / maxScore : 0;
        return f switch
        {
            < 0.2f => "Good try!",
            < 0.5f => "Well done!",
            < 0.8f => "Great job!",
            _ => "Amazing!",
        };
    }

    public static Sprite Banner(string text) => ArtTextures.Sprite("end.banner." + text, 820, 240, c => SceneArt.Banner(c, 820, 240, text), null, 1f);

    /// <summary>
    /// Builds the screen under <paramref name="canvas"/>. <paramref name="plate"/> backs the score;
    /// <paramref name="onIntro"/> runs as the panel comes in (a fanfare, say).
    /// </summary>
    public static ScorePresentation Build(Canvas canvas, float maxScore, Sprite plate, Sprite litStar, Sprite dimStar, Action? onIntro, Func<RectTransform, Text> label)
    {
        var root = Ui("EndScore", canvas.transform, Vector2.Zero, new Vector2(1920, 1080));
        var shade = Ui("Shade", root, Vector2.Zero, new Vector2(1920, 1080));
        shade.gameObject.AddComponent<Image>(i => { i.color = new Color(0.12f, 0.05f, 0.22f, 0.35f); i.raycastTarget = false; });
        // 800 high, 20 above the centre, growing by at most 12 %: its top stays at 1008, inside the screen.
        var panel = Ui("Panel", root, new Vector2(0, 20), new Vector2(1000, 800));
        var bannerRt = Ui("Banner", panel, new Vector2(0, 230), new Vector2(820, 240));
        var banner = bannerRt.gameObject.AddComponent<Image>(i => { i.sprite = Banner(BannerText(0, maxScore)); i.raycastTarget = false; });

        var lit = new Image[StarCount];
        for (int i = 0; i < StarCount; i++)
        {
            var pos = new Vector2((i - (StarCount - 1) / 2f) * 230f, i == 1 ? 10f : -20f);
            var dim = Ui("StarDim" + (i + 1), panel, pos, new Vector2(190, 190));
            dim.gameObject.AddComponent<Image>(im => { im.sprite = dimStar; im.raycastTarget = false; });
            var on = Ui("Star" + (i + 1), panel, pos, new Vector2(190, 190));
            lit[i] = on.gameObject.AddComponent<Image>(im => { im.sprite = litStar; im.raycastTarget = false; });
        }

        var plateRt = Ui("ScorePlate", panel, new Vector2(0, -220), new Vector2(360, 170));
        plateRt.gameObject.AddComponent<Image>(i => { i.sprite = plate; i.raycastTarget = false; });
        var text = label(plateRt);

        var end = Present(root, Intro(onIntro), lit, maxScore, plateRt);
        end.OnScoreChanged.AddListener(s =>
        {
            text.text = s;
            if (int.TryParse(s, out var score)) banner.sprite = Banner(BannerText(score, maxScore));
        }, text);
        return end;
    }

    /// <summary>
    /// Makes <paramref name="root"/> an end score played by <paramref name="controller"/>: its stars
    /// <paramref name="filledStars"/> light for a score out of <paramref name="maxScore"/> and
    /// <paramref name="scoreTransform"/> bounces with the number.
    /// </summary>
    public static ScorePresentation Present(RectTransform root, AnimatorController controller, Image[] filledStars, float maxScore, RectTransform scoreTransform)
    {
        var animator = root.gameObject.AddComponent<Animator>(a => a.controller = controller);
        var anim = root.gameObject.AddComponent<GameAnimatorController>(a => a.animator = animator);
        return root.gameObject.AddComponent<ScorePresentation>(p =>
        {
            p.filledStars = filledStars;
            p.maxScore = maxScore;
            p.animatorControl = anim;
            // Hidden as a whole until the round ends, so no hit ever finds it.
            p.disableChildrenOnCreate = false;
            // The number bounces; the panel has its own "intro".
            p.scoreTransform = scoreTransform;
        });
    }

    /// <summary>The "intro": the panel grows in with a bounce.</summary>
    public static AnimatorController Intro(Action? onIntro)
    {
        var intro = new AnimationClip("intro", IntroLength)
            .AnimateUniformScale("Panel", AnimationCurve.FromPoints(CurveInterpolation.Smooth, (0, 0.2f), (0.3f, 1.12f), (0.45f, 0.96f), (IntroLength, 1f)));
        if (onIntro is not null) intro.AddEvent(0f, _ => onIntro());
        var c = new AnimatorController("EndScore");
        c.AddState("idle");
        c.AddState("intro", intro);
        return c;
    }

    /// <summary>A bold, warm-brown label centred in its box, deaf to touches.</summary>
    public static Text Label(RectTransform parent, string name, Vector2 position, Vector2 size, int fontSize)
    {
        var rt = Ui(name, parent, position, size);
        return rt.gameObject.AddComponent<Text>(t =>
        {
            t.font = ArtKit.BoldFontFile is { } f ? Font.FromFile(f) : Font.Default;
            t.fontSize = fontSize;
            t.fontStyle = FontStyle.Bold;
            t.alignment = TextAnchor.MiddleCenter;
            t.horizontalOverflow = HorizontalWrapMode.Overflow;
            t.verticalOverflow = VerticalWrapMode.Overflow;
            t.color = new Color(0.42f, 0.23f, 0.07f);
            t.raycastTarget = false;
        });
    }

    /// <summary>A child UI object centred on its parent's middle plus <paramref name="position"/>.</summary>
    public static RectTransform Ui(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, new RectTransform());
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return rt;
    }
}
