/*
 * Keeps the object tree and each object's pose in it. Only the local pose is stored; world
 * position, rotation and scale are worked out through the parents, and setting a world value
 * converts it to a local one first. Each pose change goes through MarkDirty, which flags the
 * transform and everything below it, and localToWorldMatrix rebuilds a flagged matrix when it is
 * next read. An object is listed either in its parent's children or in its scene's roots, and
 * SetParent moves it between those lists.
 */
using System.Numerics;

namespace PlaySurface.Engine;

/// <summary>
/// Position, rotation and scale of an object, relative to its parent. Children are kept in sibling order,
/// which is also the draw order of UI. World values are cached and recomputed when something above changes.
/// </summary>
public class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    internal readonly List<Transform> children = new();
    private Matrix4x4 _world = Matrix4x4.Identity;
    /// <summary>
    /// A matrix is rebuilt only after its parent's, so a clean transform has clean ancestors. Code
    /// that changes a pose or a parent link without calling MarkDirty leaves stale matrices below
    /// it.
    /// </summary>
    private bool _dirty = true;

    public Transform? parent => _parent;
    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;

    public Transform root
    {
        get { var t = this; while (t._parent is not null) t = t._parent; return t; }
    }

    public Vector3 localPosition { get => _localPosition; set { _localPosition = value; MarkDirty(); } }
    /// <summary>
    /// Normalized so that repeated products, as in Rotate, don't drift away from unit length.
    /// </summary>
    public Quaternion localRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); MarkDirty(); } }
    public Vector3 localScale { get => _localScale; set { _localScale = value; MarkDirty(); } }

    public Vector3 localEulerAngles { get => _localRotation.EulerAngles(); set => localRotation = VectorMath.Euler(value); }
    public Vector3 eulerAngles { get => rotation.EulerAngles(); set => rotation = VectorMath.Euler(value); }

    /// <summary>Local-to-world matrix (row vectors: p_world = p_local × M).</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (_dirty)
            {
                // With row vectors the leftmost matrix applies first: scale, then rotation, then
                // translation. At scale 2 and position (10, 0, 0), the local point (1, 0, 0) lands
                // on (12, 0, 0); translating first would give (22, 0, 0).
                var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
                _world = _parent is null ? local : local * _parent.localToWorldMatrix;
                _dirty = false;
            }
            return _world;
        }
    }

    /// <summary>
    /// A scale of 0 on some axis leaves no inverse; the identity then makes InverseTransformPoint
    /// return its input unchanged.
    /// </summary>
    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 position
    {
        // Goes through the parent's matrix, not its own, because the local position is measured in
        // the parent's space.
        get => _parent is null ? _localPosition : Vector3.Transform(_localPosition, _parent.localToWorldMatrix);
        set => localPosition = _parent is null ? value : Vector3.Transform(value, _parent.worldToLocalMatrix);
    }

    public Quaternion rotation
    {
        // The right-hand factor applies first: the local turn, then the parent's. The setter
        // undoes the parent's turn from the left for the same reason.
        get => _parent is null ? _localRotation : _parent.rotation * _localRotation;
        set => localRotation = _parent is null ? value : Quaternion.Inverse(_parent.rotation) * value;
    }

    /// <summary>
    /// Multiplies axis by axis and ignores rotation, so under a turned, unevenly scaled parent it
    /// only approximates the stretch held in the matrix.
    /// </summary>
    public Vector3 lossyScale => _parent is null ? _localScale : _parent.lossyScale * _localScale;

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);
    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    /// <summary>
    /// Uses rotation only, so a direction keeps its length whatever the scale, unlike
    /// TransformPoint.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));

    public void Translate(Vector3 by) => position += by;
    /// <summary>
    /// The new turn is the right-hand factor, so it goes around the object's own axes, not the
    /// parent's.
    /// </summary>
    public void Rotate(Vector3 eulerDegrees) => localRotation = _localRotation * VectorMath.Euler(eulerDegrees);
    public void SetPositionAndRotation(Vector3 p, Quaternion r) { position = p; rotation = r; }

    /// <summary>Turns the forward axis towards a world point, with y as up.</summary>
    public void LookAt(Vector3 target)
    {
        var dir = target - position;
        // A target closer than about a millionth of a unit gives no usable direction, so the
        // rotation stays as it is.
        if (dir.LengthSquared() < 1e-12f) return;
        dir = Vector3.Normalize(dir);
        // A target along +x gives a yaw of 90 degrees. Pitch is negated because a positive turn
        // about x tips forward downwards: a target straight above gives -90. The clamp keeps a
        // rounding error just past 1 from making Asin return NaN.
        float yaw = MathF.Atan2(dir.X, dir.Z);
        float pitch = -MathF.Asin(Math.Clamp(dir.Y, -1f, 1f));
        rotation = Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0);
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        // IsChildOf counts the transform itself, so parenting to itself throws too. The check
        // precedes every change, which leaves the tree intact on failure.
        if (newParent is not null && newParent.IsChildOf(this)) throw new InvalidOperationException("cannot parent an object under its own child");
        // Read before the links change, since all three are computed through the current parent.
        var worldPos = position; var worldRot = rotation; var worldScale = lossyScale;
        var ctx = gameObject.context;
        if (_parent is not null) _parent.children.Remove(this);
        else gameObject.sceneRef?.roots.Remove(gameObject);
        _parent = newParent;
        if (newParent is not null)
        {
            newParent.children.Add(this);
            gameObject.sceneRef = newParent.gameObject.sceneRef;
        }
        else
        {
            // A former child stays in the scene it took from its parent; only an object without a
            // scene joins the active one.
            gameObject.sceneRef ??= ctx.Scenes.ActiveScene;
            gameObject.sceneRef.roots.Add(gameObject);
        }
        if (worldPositionStays)
        {
            // These setters convert through the new parent, so they must follow the relinking. A
            // world scale of 6 under a parent scaled by 2 becomes a local 3; where the parent's
            // scale is 0, Div keeps the world value.
            position = worldPos;
            rotation = worldRot;
            var ps = newParent?.lossyScale ?? Vector3.One;
            localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        // Needed when worldPositionStays is false: no setter has run, yet the new parent changes
        // the world pose.
        MarkDirty();
        OnParentChanged();
        ctx.Lifecycle.RefreshActivation(gameObject);
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t._parent) if (t == other) return true;
        return false;
    }

    public int GetSiblingIndex() => _parent is not null ? _parent.children.IndexOf(this) : gameObject.sceneRef?.roots.IndexOf(gameObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (_parent is not null) Move(_parent.children, this, index);
        else if (gameObject.sceneRef is not null) Move(gameObject.sceneRef.roots, gameObject, index);
        OnSiblingOrderChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    private static void Move<T>(List<T> list, T item, int index)
    {
        // The index counts positions after the item is taken out: moving A to 1 in A, B, C gives
        // B, A, C. Clamping lets int.MaxValue mean the end.
        list.Remove(item);
        list.Insert(Math.Clamp(index, 0, list.Count), item);
    }

    /// <summary>A descendant by name, or by a slash-separated path of names.</summary>
    public Transform? Find(string path)
    {
        // Each name is matched only against direct children of the previous match, so a grandchild
        // needs its full path. The first live match is final; a later sibling of the same name is
        // not tried.
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t.children) if (c.gameObject.name == part && !c.destroyed && !c.gameObject.destroyed) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>
    /// Walks down even when already dirty, so that OnTransformChanged reaches each descendant on
    /// every change. A child's handler must not edit its parent's children list, or the foreach
    /// throws.
    /// </summary>
    internal void MarkDirty()
    {
        if (_dirty && children.Count == 0) { OnTransformChanged(); return; }
        _dirty = true;
        OnTransformChanged();
        foreach (var c in children) c.MarkDirty();
    }

    /// <summary>Called whenever this transform or one above it moved.</summary>
    protected virtual void OnTransformChanged() { }
    protected virtual void OnParentChanged() { }
    protected virtual void OnSiblingOrderChanged() { }

    /// <summary>Takes over the place of another transform on the same object (a rect transform replacing the plain one).</summary>
    internal virtual void CopyFrom(Transform old)
    {
        _localPosition = old._localPosition; _localRotation = old._localRotation; _localScale = old._localScale;
        _parent = old._parent;
        // Takes the old one's exact slot, which keeps the sibling order and with it the draw
        // order.
        if (_parent is not null) _parent.children[_parent.children.IndexOf(old)] = this;
        children.AddRange(old.children);
        // Children must point here before the old list is emptied, so that parent links and child
        // lists agree again.
        foreach (var c in children) c._parent = this;
        old.children.Clear();
        MarkDirty();
    }

    /// <summary>Copies the local pose of another transform (used when objects are copied).</summary>
    internal virtual void CopyPose(Transform source)
    {
        _localPosition = source._localPosition; _localRotation = source._localRotation; _localScale = source._localScale;
        MarkDirty();
    }

    /// <summary>
    /// Skips SetParent's cycle check, list removal, scene update and callbacks, so the child must
    /// not be in another parent's children or a scene's roots.
    /// </summary>
    internal void AddChildRaw(Transform child) { children.Add(child); child._parent = this; child.MarkDirty(); }
}
