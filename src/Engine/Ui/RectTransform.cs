using System.Numerics;

namespace PlaySurface.Engine.Ui;

/// <summary>
/// The transform of a UI element: a rectangle placed relative to its parent's rectangle.
/// <para>The anchors (fractions of the parent rectangle) give a reference box; <see cref="sizeDelta"/> is how
/// much bigger the element is than that box, <see cref="pivot"/> is the element's own fraction that sits at
/// the reference point plus <see cref="anchoredPosition"/>. The local position follows from these (x and y);
/// setting the local or world position moves <see cref="anchoredPosition"/> instead. Children draw in sibling
/// order, so a later sibling covers an earlier one.</para>
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);
    // The x and y of the local position as last written from the anchors: a different value means game
    // code moved the transform itself, and the move is folded into the anchored position.
    [NonSerialized] private Vector2 _applied;
    [NonSerialized] private bool _applying;

    public Vector2 anchorMin { get => _anchorMin; set { if (_anchorMin == value) return; _anchorMin = value; Refresh(true); } }
    public Vector2 anchorMax { get => _anchorMax; set { if (_anchorMax == value) return; _anchorMax = value; Refresh(true); } }
    public Vector2 pivot { get => _pivot; set { if (_pivot == value) return; _pivot = value; Refresh(true); } }
    public Vector2 anchoredPosition { get => _anchoredPosition; set { if (_anchoredPosition == value) return; _anchoredPosition = value; Refresh(false); } }
    public Vector2 sizeDelta { get => _sizeDelta; set { if (_sizeDelta == value) return; _sizeDelta = value; Refresh(true); } }

    public Vector3 anchoredPosition3D
    {
        get => new(_anchoredPosition, localPosition.Z);
        set { anchoredPosition = new Vector2(value.X, value.Y); localPosition = new Vector3(localPosition.X, localPosition.Y, value.Z); }
    }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set { var d = value - offsetMin; _sizeDelta -= d; _anchoredPosition += d * (Vector2.One - _pivot); Refresh(true); }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set { var d = value - offsetMax; _sizeDelta += d; _anchoredPosition += d * _pivot; Refresh(true); }
    }

    /// <summary>The rectangle in local space (the pivot is the origin).</summary>
    public Rect rect
    {
        get
        {
            var size = Size;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    private Vector2 Size
    {
        get
        {
            var pr = ParentRect;
            return new Vector2(pr.width * (_anchorMax.X - _anchorMin.X) + _sizeDelta.X, pr.height * (_anchorMax.Y - _anchorMin.Y) + _sizeDelta.Y);
        }
    }

    /// <summary>The parent's rectangle in the parent's space; a zero rectangle above the UI root.</summary>
    private Rect ParentRect => parent is RectTransform p ? p.rect : default;

    public enum Axis { Horizontal, Vertical }

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var pr = ParentRect;
        var sd = _sizeDelta;
        if (axis == Axis.Horizontal) sd.X = size - pr.width * (_anchorMax.X - _anchorMin.X);
        else sd.Y = size - pr.height * (_anchorMax.Y - _anchorMin.Y);
        sizeDelta = sd;
    }

    /// <summary>The four corners in local space: bottom left, top left, top right, bottom right.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        var r = rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0); corners[1] = new Vector3(r.xMin, r.yMax, 0);
        corners[2] = new Vector3(r.xMax, r.yMax, 0); corners[3] = new Vector3(r.xMax, r.yMin, 0);
    }

    /// <summary>The four corners in world space (screen pixels on an overlay canvas): bottom left, top left, top right, bottom right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        GetLocalCorners(corners);
        var m = localToWorldMatrix;
        for (int i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    // ---- keeping the local position in step with the anchors ----

    /// <summary>Writes the local position from the anchors; with <paramref name="rectChanged"/> the children follow.</summary>
    private void Refresh(bool rectChanged)
    {
        var pr = ParentRect;
        var anchorRef = new Vector2(
            pr.x + pr.width * (_anchorMin.X + (_anchorMax.X - _anchorMin.X) * _pivot.X),
            pr.y + pr.height * (_anchorMin.Y + (_anchorMax.Y - _anchorMin.Y) * _pivot.Y));
        var want = anchorRef + _anchoredPosition;
        var lp = localPosition;
        _applied = want;
        if (lp.X != want.X || lp.Y != want.Y)
        {
            _applying = true;
            try { localPosition = new Vector3(want, lp.Z); }
            finally { _applying = false; }
        }
        if (rectChanged) RefreshChildren();
    }

    private void RefreshChildren()
    {
        foreach (var c in children)
            if (c is RectTransform rc) rc.Refresh(true);
    }

    protected override void OnTransformChanged()
    {
        if (_applying) return;
        var lp = localPosition;
        if (lp.X == _applied.X && lp.Y == _applied.Y) return;
        _anchoredPosition += new Vector2(lp.X, lp.Y) - _applied;
        _applied = new Vector2(lp.X, lp.Y);
    }

    protected override void OnParentChanged() => Refresh(true);

    internal override void CopyFrom(Transform old)
    {
        base.CopyFrom(old);
        // keep where the object was: the anchored position absorbs the old local position
        var pr = ParentRect;
        var anchorRef = new Vector2(
            pr.x + pr.width * (_anchorMin.X + (_anchorMax.X - _anchorMin.X) * _pivot.X),
            pr.y + pr.height * (_anchorMin.Y + (_anchorMax.Y - _anchorMin.Y) * _pivot.Y));
        var lp = localPosition;
        _anchoredPosition = new Vector2(lp.X, lp.Y) - anchorRef;
        _applied = new Vector2(lp.X, lp.Y);
        RefreshChildren();
    }

    internal override void CopyPose(Transform source)
    {
        base.CopyPose(source);
        if (source is RectTransform r)
        {
            _anchorMin = r._anchorMin; _anchorMax = r._anchorMax; _pivot = r._pivot;
            _anchoredPosition = r._anchoredPosition; _sizeDelta = r._sizeDelta;
        }
        Refresh(true);
    }

    /// <summary>Re-applies the anchors from the parent's current rectangle (after the parent was resized outside a setter).</summary>
    internal void ForceRefresh() => Refresh(true);
}
