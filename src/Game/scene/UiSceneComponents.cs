using System.Numerics;
using Norv.Utils;
using PlaySurface.Engine;
using PlaySurface.Engine.Animation;
using PlaySurface.Engine.Physics;
using PlaySurface.Engine.Rendering;
using PlaySurface.Engine.Ui;

namespace Norv;

/// <summary>Picks a random sprite on its first frame (and on request) and raises it.</summary>
public class SpriteRandomizer : Behaviour
{
    public Sprite[] sprites = Array.Empty<Sprite>();
    public SpriteEvent OnSpriteSet = new();
    public GameObject? targetObject;

    protected override void Start() => SetRandomSprite();

    /// <summary>Restarts the own animator's current state at a random point, then picks a random sprite.</summary>
    public void Play()
    {
        if (GetComponent<Animator>() is { } anim)
            anim.Play(anim.GetCurrentAnimatorStateInfo(0).shortNameHash, 0, Rand.value);
        SetRandomSprite();
    }

    public void SetRandomSprite()
    {
        if (OnSpriteSet is not null && sprites.Length > 0)
            OnSpriteSet.Invoke(sprites[Rand.Range(0, sprites.Length)]);
        if (targetObject is { IsAlive: true } && targetObject.GetComponent<Image>() is { } image) image.SetNativeSize();
    }
}

/// <summary>Shows the pressed or the idle picture of a button, switching at every click.</summary>
public class PressSpriteToggle : Behaviour
{
    public PlaySurface.Engine.Ui.Button? button;
    public Image? buttonImage;
    public Sprite? pressed;
    public Sprite? notPressed;
    public bool toggle;

    protected override void Start() => button?.onClick.AddListener(OnClicked, this);

    public void OnClicked()
    {
        toggle = !toggle;
        if (buttonImage is { IsAlive: true }) buttonImage.sprite = toggle ? pressed : notPressed;
    }
}

/// <summary>Stretches its sprite over the main camera's whole view, every frame.</summary>
public class FullScreenSprite : Behaviour
{
    private SpriteRenderer? _renderer;

    protected override void Awake() => _renderer = GetComponent<SpriteRenderer>();

    protected override void Update()
    {
        transform.localScale = new Vector3(1f, 1f, 0f);
        var cam = Camera.main;
        if (_renderer is not { IsAlive: true } || cam is null) return;
        var size = _renderer.bounds.size;
        if (size.X <= 0 || size.Y <= 0) return;
        float h = cam.orthographicSize;
        float W = Screen.width, H = Screen.height;
        transform.localScale = new Vector3(2f * h / H * W / size.X, 2f * h / size.Y, 0f);
    }
}

/// <summary>Keeps its object facing a target (the main camera when none is set).</summary>
public class LookAt : Behaviour
{
    public Transform? target;

    protected override void Start()
    {
        if (target is null && Camera.main is { } cam) target = cam.transform;
    }

    protected override void Update()
    {
        if (target is { IsAlive: true }) transform.LookAt(target.position);
    }
}

/// <summary>An integer score written as plain text on a score board.</summary>
public class ScoreManager : Behaviour
{
    public int intScore;
    public Text? scoreBoardText;
    /// <summary>Optional; its "update" trigger fires when points are added.</summary>
    public Animator? animator;
    public bool showTimer;

    protected override void Awake()
    {
        if (scoreBoardText is null) scoreBoardText = GetComponentInChildren<Text>(includeInactive: true);
    }

    public void startTimer() { intScore = 0; Show(); }
    public void resetScore() { intScore = 0; Show(); }

    public void incrementScore(int val)
    {
        intScore = Math.Max(0, intScore + val);
        FireUpdateTrigger();
        Show();
    }

    public void decrementScore() { intScore = Math.Max(0, intScore - 1); Show(); }
    public void updateScore(int val) { intScore = val; Show(); }
    public int getScore() => intScore;

    private void Show()
    {
        if (scoreBoardText is { IsAlive: true }) scoreBoardText.text = intScore.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private void FireUpdateTrigger()
    {
        if (animator is { IsAlive: true }) animator.SetTrigger("update");
    }
}

/// <summary>Starts two star animations from the start after a random delay, so several stars twinkle out of step.</summary>
public class StarController : Behaviour
{
    public Animator? anim1;
    public Animator? anim2;

    protected override void Start() => StartRoutine(RoutineUtils.DoIn(PlayAnims, Rand.Range(0f, 1f)));

    public void PlayAnims()
    {
        Restart(anim1);
        Restart(anim2);
    }

    // From the start of whatever state it is in.
    private static void Restart(Animator? a)
    {
        if (a is { IsAlive: true }) a.Play(a.GetCurrentAnimatorStateInfo(0).shortNameHash, 0, 0f);
    }
}

/// <summary>Keeps a 2D box collider the size of a UI rectangle.</summary>
public class MimicBoundsFromRect : Behaviour
{
    public BoxCollider2D? collider;
    public RectTransform? rect;

    protected override void Update()
    {
        if (collider is not { IsAlive: true } || rect is not { IsAlive: true }) return;
        var r = rect.rect;
        collider.size = new Vector2(r.width, r.height);
    }
}
