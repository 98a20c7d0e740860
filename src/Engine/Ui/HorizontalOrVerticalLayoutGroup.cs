namespace PlaySurface.Engine.Ui;

/// <summary>
/// Lines up its active children in a row (or a column) in sibling order, with padding and spacing. With
/// child size control on, a child's size along the line is its preferred size plus, with force-expand, an
/// equal share of the spare room; across the line it fills the group (force-expand) or keeps its preferred
/// size. Without control each child keeps its own size. The run of children sits in the group by
/// <see cref="childAlignment"/>. Positions are set in the frame's late step and whenever
/// <see cref="SetLayout"/> is called.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : Behaviour
{
    [NonSerialized] internal int listIndex = -1;
    public RectOffset padding;
    public float spacing;
    public TextAnchor childAlignment = TextAnchor.UpperLeft;
    public bool childControlWidth;
    public bool childControlHeight;
    public bool childForceExpandWidth = true;
    public bool childForceExpandHeight = true;
    public bool reverseArrangement;

    internal abstract bool Vertical { get; }

    [NonSerialized] private readonly List<RectTransform> _children = new();

    protected override void Awake()
    {
        if (transform is not RectTransform) gameObject.AddComponent<RectTransform>();
    }

    protected override void OnEnable() => gameObject.context.Render.Ui.Register(this);
    protected override void OnDisable() => gameObject.context.Render.Ui.Unregister(this);

    /// <summary>Places the children now.</summary>
    public void SetLayout()
    {
        if (transform is not RectTransform self) return;
        _children.Clear();
        for (int k = 0; k < self.childCount; k++)
        {
            var c = self.GetChild(k);
            if (c is not RectTransform rc || !rc.gameObject.activeInHierarchy) continue;
            if (rc.gameObject.GetComponent<LayoutElement>() is { ignoreLayout: true } le && le.isActiveAndEnabled) continue;
            _children.Add(rc);
        }
        if (reverseArrangement) _children.Reverse();
        int n = _children.Count;
        if (n == 0) return;

        var r = self.rect;
        int along = Vertical ? 1 : 0, across = 1 - along;
        float innerAlong = (Vertical ? r.height - padding.vertical : r.width - padding.horizontal);
        float innerAcross = (Vertical ? r.width - padding.horizontal : r.height - padding.vertical);
        bool controlAlong = Vertical ? childControlHeight : childControlWidth;
        bool controlAcross = Vertical ? childControlWidth : childControlHeight;
        bool expandAlong = Vertical ? childForceExpandHeight : childForceExpandWidth;
        bool expandAcross = Vertical ? childForceExpandWidth : childForceExpandHeight;

        // sizes along the line
        Span<float> size = n <= 64 ? stackalloc float[n] : new float[n];
        Span<float> flex = n <= 64 ? stackalloc float[n] : new float[n];
        float total = spacing * (n - 1), flexTotal = 0;
        for (int i = 0; i < n; i++)
        {
            var c = _children[i];
            size[i] = controlAlong ? Preferred(c, along) : Current(c, along);
            flex[i] = Flexible(c, along, expandAlong && controlAlong);
            total += size[i]; flexTotal += flex[i];
        }
        float spare = innerAlong - total;
        if (controlAlong && spare > 0 && flexTotal > 0)
        {
            for (int i = 0; i < n; i++) size[i] += spare * flex[i] / flexTotal;
            total = innerAlong;
        }
        else if (!controlAlong && expandAlong && spare > 0)
        {
            // force-expand without size control spreads the children out: each gets an equal slot
            float slot = (innerAlong - spacing * (n - 1)) / n;
            float pos = 0;
            for (int i = 0; i < n; i++)
            {
                PlaceAlong(_children[i], along, StartAlong() + pos + (slot - size[i]) * AlignAlongFraction(), size[i], controlAlong);
                pos += slot + spacing;
            }
            PlaceAcrossAll(innerAcross, across, controlAcross, expandAcross);
            return;
        }

        float cursor = StartAlong() + MathF.Max(0, innerAlong - total) * AlignAlongFraction();
        for (int i = 0; i < n; i++)
        {
            PlaceAlong(_children[i], along, cursor, size[i], controlAlong);
            cursor += size[i] + spacing;
        }
        PlaceAcrossAll(innerAcross, across, controlAcross, expandAcross);
    }

    private float StartAlong() => Vertical ? padding.top : padding.left;

    /// <summary>0, 0.5 or 1: where a shorter run sits along the line.</summary>
    private float AlignAlongFraction()
    {
        int col = (int)childAlignment % 3, row = (int)childAlignment / 3;
        return (Vertical ? row : col) * 0.5f;
    }

    private float AlignAcrossFraction()
    {
        int col = (int)childAlignment % 3, row = (int)childAlignment / 3;
        return (Vertical ? col : row) * 0.5f;
    }

    private void PlaceAcrossAll(float inner, int axis, bool control, bool expand)
    {
        float start = Vertical ? padding.left : padding.top;
        foreach (var c in _children)
        {
            float s = control ? (expand ? inner : Math.Min(inner, Preferred(c, axis))) : Current(c, axis);
            PlaceAlong(c, axis, start + (inner - s) * AlignAcrossFraction(), s, control);
        }
    }

    /// <summary>
    /// Puts a child at <paramref name="pos"/> from the group's left edge (x) or top edge (y), anchored at the
    /// group's top-left corner, with size <paramref name="size"/> when the group controls it.
    /// </summary>
    private static void PlaceAlong(RectTransform c, int axis, float pos, float size, bool controlSize)
    {
        var aMin = c.anchorMin; var aMax = c.anchorMax;
        if (axis == 0) { aMin.X = 0; aMax.X = 0; } else { aMin.Y = 1; aMax.Y = 1; }
        c.anchorMin = aMin; c.anchorMax = aMax;
        var sd = c.sizeDelta;
        if (controlSize) { if (axis == 0) sd.X = size; else sd.Y = size; c.sizeDelta = sd; }
        var ap = c.anchoredPosition;
        if (axis == 0) ap.X = pos + size * c.pivot.X;
        else ap.Y = -(pos + size * (1 - c.pivot.Y));
        c.anchoredPosition = ap;
    }

    private static float Current(RectTransform c, int axis) => axis == 0 ? c.rect.width : c.rect.height;

    private static float Preferred(RectTransform c, int axis)
    {
        var le = c.gameObject.GetComponent<LayoutElement>();
        if (le is not null && le.isActiveAndEnabled)
        {
            float p = axis == 0 ? le.preferredWidth : le.preferredHeight;
            if (p >= 0) return p;
        }
        if (c.gameObject.GetComponent<Graphic>() is { } g) return axis == 0 ? g.preferredWidth : g.preferredHeight;
        return 0;
    }

    private static float Flexible(RectTransform c, int axis, bool forceExpand)
    {
        var le = c.gameObject.GetComponent<LayoutElement>();
        if (le is not null && le.isActiveAndEnabled)
        {
            float f = axis == 0 ? le.flexibleWidth : le.flexibleHeight;
            if (f >= 0) return forceExpand ? Math.Max(1, f) : f;
        }
        return forceExpand ? 1 : 0;
    }
}
