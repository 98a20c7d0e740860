/*
 * Holds an object's state and component list, answers searches over components, children, parents
 * and the whole host, and hands activation and destruction to the host's Lifecycle. The
 * constructor ties the object to the current host and enters it in the registry that the searches
 * by type, name or tag walk. Adding a component attaches it first, configures it second and
 * reports it to Lifecycle last, while a Transform replaces the existing one instead. Destroyed
 * entries can still sit in these lists, so the searches test the destroyed flags.
 */
namespace PlaySurface.Engine;

/// <summary>
/// A scene object: a name, tag and layer, an active flag, a transform and its components.
/// A destroyed object is dead at once for every query; ask <see cref="IsAlive"/>, never compare with null.
/// </summary>
public sealed class GameObject
{
    public string name;
    public string tag = "Untagged";
    public int layer;

    internal readonly List<Component> components = new(4);
    /// <summary>
    /// Fixed at creation, so adding, activating and destroying go to the object's own host even
    /// while another one is current.
    /// </summary>
    internal readonly EngineContext context;
    internal bool activeSelfFlag = true;
    internal bool activeInHierarchyFlag;
    internal bool destroyed;
    internal bool persistent;
    internal bool tornDown;
    internal Scene? sceneRef;

    public Transform transform { get; private set; }

    public GameObject(string name = "GameObject") : this(name, null) { }

    /// <summary>Makes an object whose transform is of a special kind (a UI rect transform, say).</summary>
    public GameObject(string name, Transform? transform)
    {
        this.name = name;
        // Throws without a live host, before the object is entered in any list.
        context = EngineContext.ForNewObject("the game object '" + name + "'");
        this.transform = transform ?? new Transform();
        this.transform.gameObject = this;
        components.Add(this.transform);
        // With no scene to take it, the object joins no roots, and its scene property falls back
        // to the active scene.
        sceneRef = context.Scenes.SceneForNewObjects;
        sceneRef?.roots.Add(this);
        context.Objects.all.Add(this);
        activeInHierarchyFlag = true;
    }

    public bool activeSelf => activeSelfFlag;
    /// <summary>
    /// The destroyed flag is tested too, so an object reads as inactive once destroyed, whatever
    /// the stored flag still says.
    /// </summary>
    public bool activeInHierarchy => activeInHierarchyFlag && !destroyed;
    public bool IsAlive => !destroyed;
    public bool IsDestroyed => destroyed;
    /// <summary>The scene the object belongs to (the persistent scene once marked to survive loads).</summary>
    public Scene scene => transform.root.gameObject.sceneRef ?? context.Scenes.ActiveScene;
    public bool IsPersistent => transform.root.gameObject.persistent;

    public override string ToString() => name + " (GameObject)";

    // ---- components ----

    /// <summary>Adds a component; <paramref name="configure"/> runs before it is created (Awake), so settings are in place.</summary>
    public T AddComponent<T>(Action<T>? configure = null) where T : Component, new()
    {
        // Checked before the component is constructed, so a retired host gets no half-added one.
        EnsureLiveHost(typeof(T));
        var c = new T();
        // A Transform only takes the old one's place: configure runs after CopyFrom, so what it
        // sets is kept, and Lifecycle is not told.
        if (c is Transform t) { ReplaceTransform(t); configure?.Invoke(c); return c; }
        // Attached before configure runs, so the callback can already use the component's
        // gameObject.
        Attach(c);
        configure?.Invoke(c);
        context.Lifecycle.OnComponentAdded(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        EnsureLiveHost(type);
        var c = (Component)(Activator.CreateInstance(type) ?? throw new ArgumentException("cannot create " + type));
        if (c is Transform t) { ReplaceTransform(t); return c; }
        Attach(c);
        context.Lifecycle.OnComponentAdded(c);
        return c;
    }

    private void EnsureLiveHost(Type component)
    {
        if (context.IsRetired)
            throw new InvalidOperationException("Cannot add a " + component.Name + " to '" + name + "': the host it belongs to has been disposed.");
    }

    /// <summary>
    /// Only links the two; AddComponent must still report the component to Lifecycle afterwards.
    /// </summary>
    internal void Attach(Component c)
    {
        c.gameObject = this;
        components.Add(c);
    }

    private void ReplaceTransform(Transform t)
    {
        var old = transform;
        t.gameObject = this;
        t.CopyFrom(old);
        // Swapped in at the same index, so the transform keeps its place in the component order.
        components[components.IndexOf(old)] = t;
        transform = t;
    }

    /// <summary>
    /// Returns the first match in list order; T may be an interface, as the constraint asks only
    /// for a reference type.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (!c.destroyed && c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (!c.destroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>
    /// Appends without clearing the list, which lets the child search gather a whole hierarchy into
    /// one.
    /// </summary>
    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in components)
            if (!c.destroyed && c is T t) into.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (destroyed) return null;
        if (includeInactive || activeInHierarchy)
        {
            var own = GetComponent<T>();
            if (own is not null) return own;
        }
        // Children are walked even when this object's own components were passed over as inactive;
        // each child makes the same test for itself. The search is depth first, so a grandchild
        // under the first child is found before the second child.
        foreach (var child in transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        // Ends the whole branch here: without includeInactive, the children of an inactive object
        // are not visited.
        if (destroyed || (!includeInactive && !activeInHierarchy)) return;
        GetComponents(into);
        foreach (var child in transform.children) child.gameObject.GetComponentsInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at the object itself and climbs until parent is null; inactive objects count as
        // well.
        for (var t = transform; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    // ---- activation ----

    public void SetActive(bool value)
    {
        // Setting the value it already has does nothing, so Lifecycle refreshes only on a real
        // change.
        if (destroyed || activeSelfFlag == value) return;
        activeSelfFlag = value;
        context.Lifecycle.RefreshActivation(this);
    }

    public bool CompareTag(string t) => tag == t;

    // ---- object-level helpers, as game code knows them ----

    /// <summary>Copies a template object: its whole hierarchy, components and settings, with references inside the template pointing into the copy.</summary>
    public static GameObject Instantiate(GameObject template, Transform? parent = null, bool worldPositionStays = false)
        => EngineContext.Current.Lifecycle.Instantiate(template, parent, worldPositionStays);

    public static GameObject Instantiate(GameObject template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
    {
        var copy = EngineContext.Current.Lifecycle.Instantiate(template, parent, false, position, rotation);
        return copy;
    }

    /// <summary>
    /// Copies the whole object the component sits on, then returns the component in the copy that
    /// corresponds to the template.
    /// </summary>
    public static T Instantiate<T>(T template, Transform? parent = null) where T : Component
    {
        var copy = Instantiate(template.gameObject, parent);
        return (T)Cloner.Counterpart(template, template.gameObject, copy);
    }

    /// <summary>Destroys an object (and its children) now for every query; its teardown runs at the end of the frame.</summary>
    public static void Destroy(GameObject obj, float delay = 0) => obj.context.Lifecycle.Destroy(obj, delay);
    public static void Destroy(Component c, float delay = 0) => c.gameObject.context.Lifecycle.Destroy(c, delay);
    public static void DestroyImmediate(GameObject obj) => obj.context.Lifecycle.DestroyNow(obj);

    /// <summary>Keeps the object's root alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject obj) => obj.context.Scenes.MarkPersistent(obj.transform.root.gameObject);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var go in EngineContext.Current.Objects.all)
        {
            if (go.destroyed || (!includeInactive && !go.activeInHierarchy)) continue;
            var c = go.GetComponent<T>();
            // Without includeInactive a disabled Behaviour is passed over; components of other
            // kinds have no enabled flag to test here.
            if (c is not null && (includeInactive || c is not Behaviour b || b.enabled)) return c;
        }
        return null;
    }

    /// <summary>
    /// An object with two matching components adds two entries, and no match gives an empty array.
    /// </summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var go in EngineContext.Current.Objects.all)
        {
            if (go.destroyed || (!includeInactive && !go.activeInHierarchy)) continue;
            foreach (var c in go.components)
                if (!c.destroyed && c is T t && (includeInactive || c is not Behaviour b || b.enabled)) list.Add(t);
        }
        return list.ToArray();
    }

    /// <summary>The first active object with this name in the loaded scenes.</summary>
    public static GameObject? Find(string name)
    {
        // Walks the registry rather than the hierarchy, so a child is found by its plain name; the
        // comparison is exact, including case.
        foreach (var go in EngineContext.Current.Objects.all)
            if (!go.destroyed && go.activeInHierarchy && go.name == name) return go;
        return null;
    }

    public static GameObject? FindWithTag(string tag)
    {
        foreach (var go in EngineContext.Current.Objects.all)
            if (!go.destroyed && go.activeInHierarchy && go.tag == tag) return go;
        return null;
    }
}
