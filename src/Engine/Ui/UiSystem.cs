using System.Numerics;
using PlaySurface.Engine.Rendering;

namespace PlaySurface.Engine.Ui;

/// <summary>
/// The UI of one host: canvases, layout, drawing and pointer hits. Input sources report pointers with
/// <see cref="PointerDown"/>, <see cref="PointerMove"/> and <see cref="PointerUp"/> (screen pixels, origin bottom
/// left; the mouse is pointer −1, fingers their ids); the topmost raycast target under the pointer gets the
/// handlers of the object it belongs to or the nearest object above it that has them.
/// </summary>
public sealed class UiSystem
{
    private readonly EngineContext _ctx;
    private readonly List<Canvas> _canvases = new();
    private readonly IndexedList<HorizontalOrVerticalLayoutGroup> _layouts = new(static g => ref g.listIndex);
    private readonly Dictionary<int, PointerEventData> _pointers = new();
    private int _canvasCounter;
    private int _layoutFrame = -1;

    public UiSystem(EngineContext ctx) { _ctx = ctx; }

    /// <summary>The UI of the current host.</summary>
    public static UiSystem current => EngineContext.Current.Render.Ui;

    internal void Register(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c.registrationIndex = _canvasCounter++;
        _canvases.Add(c);
    }

    internal void Unregister(Canvas c) => _canvases.Remove(c);
    internal void Register(HorizontalOrVerticalLayoutGroup g) => _layouts.Add(g);
    internal void Unregister(HorizontalOrVerticalLayoutGroup g) => _layouts.Remove(g);

    /// <summary>Fits root canvases to the screen and places layout-group children; runs at most once a frame unless forced.</summary>
    public void UpdateLayout(bool force = false)
    {
        int frame = _ctx.Time.frameCount;
        if (!force && frame == _layoutFrame) return;
        _layoutFrame = frame;
        SortCanvases();
        for (int i = 0; i < _canvases.Count; i++) _canvases[i].UpdateRoot();
        _layouts.Compact();
        for (int i = 0; i < _layouts.Count; i++)
            if (_layouts[i] is { isActiveAndEnabled: true } group) group.SetLayout();
    }

    private void SortCanvases()
    {
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && Above(_canvases[j], c)) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
    }

    /// <summary>Whether <paramref name="a"/> draws after (over) <paramref name="b"/>.</summary>
    private static bool Above(Canvas a, Canvas b)
        => a.sortingOrder != b.sortingOrder ? a.sortingOrder > b.sortingOrder : a.registrationIndex > b.registrationIndex;

    // ---- drawing ----

    internal void Draw(IGraphicsBackend b)
    {
        UpdateLayout(force: true);
        int w = b.ScreenWidth, h = b.ScreenHeight;
        if (w <= 0 || h <= 0) return;
        var ortho = new Matrix4x4(2f / w, 0, 0, 0, 0, 2f / h, 0, 0, 0, 0, 0, 0, -1, -1, 0, 1);
        b.BeginPass(null, new RectInt(0, 0, w, h), in ortho);
        b.SetDepth(false, false);
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.isActiveAndEnabled || !c.isRootCanvas) continue;
            DrawTree(b, c.transform, 1f, c.scaleFactor);
        }
        b.EndPass();
    }

    private static void DrawTree(IGraphicsBackend b, Transform t, float alpha, float scale)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is CanvasGroup { enabledFlag: true } g && !g.destroyed)
                alpha = g.ignoreParentGroups ? g.alpha : alpha * g.alpha;
        }

        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic gr && gr.isActiveAndEnabled) gr.Draw(b, alpha, scale);
        var kids = t.children;
        for (int i = 0; i < kids.Count; i++) DrawTree(b, kids[i], alpha, scale);
    }

    // ---- hits ----

    /// <summary>The topmost enabled raycast-target graphic under a screen point, or null.</summary>
    public Graphic? RaycastGraphic(Vector2 screenPoint)
    {
        UpdateLayout();
        for (int i = _canvases.Count - 1; i >= 0; i--)
        {
            var c = _canvases[i];
            if (!c.isActiveAndEnabled || !c.isRootCanvas) continue;
            var hit = HitTree(c.transform, screenPoint, true);
            if (hit is not null) return hit;
        }
        return null;
    }

    /// <summary>The object of the topmost raycast target under a screen point, or null.</summary>
    public GameObject? Raycast(Vector2 screenPoint) => RaycastGraphic(screenPoint)?.gameObject;

    /// <summary>Whether a raycast target of the UI is under the point (game input uses it to ignore UI presses).</summary>
    public bool IsPointerOverUi(Vector2 screenPoint) => RaycastGraphic(screenPoint) is not null;

    private static Graphic? HitTree(Transform t, Vector2 p, bool blocks)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return null;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is CanvasGroup { enabledFlag: true } g && !g.destroyed)
                blocks = (g.ignoreParentGroups || blocks) && g.blocksRaycasts;
        }
        // later siblings draw over earlier ones, and children over their parent: test in reverse draw order
        var kids = t.children;
        for (int i = kids.Count - 1; i >= 0; i--)
        {
            var hit = HitTree(kids[i], p, blocks);
            if (hit is not null) return hit;
        }
        if (!blocks) return null;
        for (int i = comps.Count - 1; i >= 0; i--)
        {
            if (comps[i] is Graphic gr && gr.raycastTarget && gr.isActiveAndEnabled && t is RectTransform rt
                && RectTransformUtility.RectangleContainsScreenPoint(rt, p))
            {
                return gr;
            }
        }

        return null;
    }

    /// <summary>Whether the canvas groups above an object let its buttons take presses.</summary>
    public static bool GroupsAllowInteraction(GameObject go)
    {
        for (var t = go.transform; t is not null; t = t.parent)
        {
            var comps = t.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is CanvasGroup { enabledFlag: true } g && !g.destroyed)
                {
                    if (!g.interactable) return false;
                    if (g.ignoreParentGroups) return true;
                }
            }
        }
        return true;
    }

    // ---- pointer dispatch ----

    private PointerEventData Data(int id)
    {
        if (!_pointers.TryGetValue(id, out var d)) { d = new PointerEventData { pointerId = id }; _pointers[id] = d; }
        return d;
    }

    /// <summary>A pointer went down at a screen point.</summary>
    public void PointerDown(int pointerId, Vector2 screenPoint)
    {
        var d = Data(pointerId);
        d.delta = Vector2.Zero; d.position = screenPoint; d.pressPosition = screenPoint; d.used = false;
        var hit = Raycast(screenPoint);
        d.pointerCurrentRaycast = hit;
        UpdateHover(d, hit);
        var target = Execute<IPointerDownHandler>(hit, d);
        d.pointerPress = target ?? FindHandler<IPointerClickHandler>(hit);
        d.rawPointerPress = hit;
        d.eligibleForClick = true;
        d.pressed = true;
    }

    /// <summary>A pointer moved (held or hovering).</summary>
    public void PointerMove(int pointerId, Vector2 screenPoint)
    {
        var d = Data(pointerId);
        d.delta = screenPoint - d.position; d.position = screenPoint;
        var hit = Raycast(screenPoint);
        d.pointerCurrentRaycast = hit;
        UpdateHover(d, hit);
    }

    /// <summary>A pointer went up: the pressed object gets its up, and its click when the pointer is still over it.</summary>
    public void PointerUp(int pointerId, Vector2 screenPoint)
    {
        var d = Data(pointerId);
        d.delta = screenPoint - d.position; d.position = screenPoint; d.used = false;
        var hit = Raycast(screenPoint);
        d.pointerCurrentRaycast = hit;
        var press = d.pointerPress;
        if (press is not null && press.IsAlive)
        {
            ExecuteOn<IPointerUpHandler>(press, d);
            if (d.eligibleForClick && FindHandler<IPointerClickHandler>(hit) == press) ExecuteOn<IPointerClickHandler>(press, d);
        }
        d.pressed = false; d.pointerPress = null; d.rawPointerPress = null; d.eligibleForClick = false;
        // a finger that lifts leaves whatever it was over; the mouse keeps hovering
        if (pointerId >= 0) UpdateHover(d, null);
        else UpdateHover(d, hit);
    }

    /// <summary>A pointer was lost (a touch cancelled): ups and exits, no click.</summary>
    public void PointerCancel(int pointerId)
    {
        if (!_pointers.TryGetValue(pointerId, out var d)) return;
        if (d.pointerPress is { IsAlive: true } press) ExecuteOn<IPointerUpHandler>(press, d);
        d.pressed = false; d.pointerPress = null; d.rawPointerPress = null; d.eligibleForClick = false;
        UpdateHover(d, null);
    }

    /// <summary>The state of a pointer the UI has seen, or null.</summary>
    public PointerEventData? GetPointer(int pointerId) => _pointers.TryGetValue(pointerId, out var d) ? d : null;

    private void UpdateHover(PointerEventData d, GameObject? hit)
    {
        var enterTarget = FindHandler<IPointerEnterHandler>(hit) ?? FindHandler<IPointerExitHandler>(hit) ?? hit;
        var old = d.pointerEnter;
        if (old == enterTarget) return;
        if (old is not null && old.IsAlive) ExecuteHierarchyUpTo<IPointerExitHandler>(old, enterTarget, d);
        d.pointerEnter = enterTarget;
        if (enterTarget is not null) ExecuteHierarchyUpTo<IPointerEnterHandler>(enterTarget, old, d);
    }

    /// <summary>Calls the handler on <paramref name="from"/> and its parents until a common ancestor with <paramref name="stop"/>.</summary>
    private void ExecuteHierarchyUpTo<T>(GameObject from, GameObject? stop, PointerEventData d) where T : class, IEventSystemHandler
    {
        for (var t = from.transform; t is not null; t = t.parent)
        {
            if (stop is not null && stop.transform.IsChildOf(t)) break;
            ExecuteOn<T>(t.gameObject, d);
        }
    }

    /// <summary>The first object from <paramref name="go"/> upwards with an active handler of <typeparamref name="T"/>.</summary>
    public static GameObject? FindHandler<T>(GameObject? go) where T : class, IEventSystemHandler
    {
        for (var t = go?.transform; t is not null; t = t.parent)
        {
            var comps = t.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && IsLive(comps[i])) return t.gameObject;
        }
        return null;
    }

    private static bool IsLive(Component c) => c is Behaviour b ? b.isActiveAndEnabled : c.IsAlive;

    private GameObject? Execute<T>(GameObject? go, PointerEventData d) where T : class, IEventSystemHandler
    {
        var target = FindHandler<T>(go);
        if (target is not null) ExecuteOn<T>(target, d);
        return target;
    }

    private static void ExecuteOn<T>(GameObject go, PointerEventData d) where T : class, IEventSystemHandler
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T h || !IsLive(comps[i])) continue;
            try
            {
                switch (h)
                {
                    case IPointerDownHandler x when typeof(T) == typeof(IPointerDownHandler): x.OnPointerDown(d); break;
                    case IPointerUpHandler x when typeof(T) == typeof(IPointerUpHandler): x.OnPointerUp(d); break;
                    case IPointerClickHandler x when typeof(T) == typeof(IPointerClickHandler): x.OnPointerClick(d); break;
                    case IPointerEnterHandler x when typeof(T) == typeof(IPointerEnterHandler): x.OnPointerEnter(d); break;
                    case IPointerExitHandler x when typeof(T) == typeof(IPointerExitHandler): x.OnPointerExit(d); break;
                }
            }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
