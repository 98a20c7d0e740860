using System.Globalization;
using PlaySurface.Engine;
using PlaySurface.Engine.Rendering;
using PlaySurface.Engine.Ui;

/// <summary>
/// A player's card in the results: its coins and distance, a crowned head and a banner for the leader, a plain head
/// and a rank seal for the others. The cards sit in slots of a horizontal row, one slot per player.
/// </summary>
public class PlayerScoreCard : Behaviour
{
    public const string DistancePattern = "00,000";

    public float playerHeight = 100f;
    public GameObject? winnerHead, loserHead;
    public Image? winnerBanner;
    public Image? loserSeal;
    /// <summary>Entry r − 1 shows rank r.</summary>
    public Sprite?[] loserSealImages = Array.Empty<Sprite?>();
    public Text? coinsLabel, distanceLabel;
    public Transform? followXTransform, followYTransform;
    public Player? p;
    public CanvasGroup? canvasGroup;
    public HorizontalLayoutGroup? layoutGroup;
    /// <summary>The card's place in the results row; shown and hidden with the card so that the row centres the cards shown.</summary>
    public GameObject? slot;
    /// <summary>The card's size over its runner during the race (1 in the results).</summary>
    public float racingScale = 1f;

    [NonSerialized] private int _shownCoins = int.MinValue, _shownDistance = int.MinValue;

    protected override void Awake()
    {
        if (layoutGroup is null && transform.parent?.parent is { } row) layoutGroup = row.gameObject.GetComponent<HorizontalLayoutGroup>();
    }

    public RectTransform Rect => (RectTransform)transform;

    public void SetContent(Player player, bool victorious, int ranking, bool showBanner)
    {
        p = player;
        // the labels are written only when the figures change, so a card refreshed every frame formats nothing
        int distance = (int)MathF.Round(player.distance, MidpointRounding.AwayFromZero);
        if (coinsLabel is { IsAlive: true } c && player.coins != _shownCoins) c.text = player.coins.ToString(CultureInfo.CurrentCulture);
        if (distanceLabel is { IsAlive: true } d && distance != _shownDistance) d.text = distance.ToString(DistancePattern, CultureInfo.CurrentCulture);
        _shownCoins = player.coins;
        _shownDistance = distance;

        winnerHead?.SetActive(victorious);
        loserHead?.SetActive(!victorious);
        if (victorious)
        {
            if (winnerBanner is { IsAlive: true } b) b.gameObject.SetActive(showBanner);
            if (loserSeal is { IsAlive: true } s) s.gameObject.SetActive(false);
        }
        else
        {
            if (winnerBanner is { IsAlive: true } b) b.gameObject.SetActive(false);
            if (loserSeal is { IsAlive: true } s)
            {
                s.gameObject.SetActive(true);
                if (ranking >= 1 && ranking - 1 < loserSealImages.Length) s.sprite = loserSealImages[ranking - 1];
            }
        }

        if (showBanner)
        {
            followXTransform = followYTransform = null;
            if (layoutGroup is { IsAlive: true } l) l.enabled = true;
            // back into its slot of the row, whatever lane it followed
            Rect.anchoredPosition = new System.Numerics.Vector2(0, Rect.anchoredPosition.Y);
            transform.localScale = System.Numerics.Vector3.One;
        }
        else if (followXTransform != player.playerTransform || transform.localScale.X != racingScale)
        {
            transform.localScale = new System.Numerics.Vector3(racingScale, racingScale, 1f);
            followXTransform = player.playerTransform;
            followYTransform = player.transform;
            if (layoutGroup is { IsAlive: true } l) l.enabled = false;
        }
    }

    public void SetAlpha(float value)
    {
        if (canvasGroup is { IsAlive: true } g) g.alpha = value;
    }

    public void Show()
    {
        slot?.SetActive(true);
        gameObject.SetActive(true);
    }

    public void DisableDuringGame()
    {
        gameObject.SetActive(false);
        slot?.SetActive(false);
    }

    protected override void OnDisable() => Log.Info("Disabled!");

    /// <summary>Over a runner during the race: its lane gives x, its player's own object the fixed height.</summary>
    protected override void LateUpdate()
    {
        if (followXTransform is not { IsAlive: true } fx || Camera.main is not { } cam) return;
        var x = cam.WorldToScreenPoint(fx.position);
        var y = followYTransform is { IsAlive: true } fy ? cam.WorldToScreenPoint(fy.position) : x;
        Rect.position = new System.Numerics.Vector3(x.X, y.Y + playerHeight, x.Z);
    }
}
