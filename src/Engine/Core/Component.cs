/*
 * Base of what can be attached to a scene object. It keeps only the link to its object and two
 * lifecycle flags; name, tag, transform and component lookups are forwarded to that GameObject.
 * The static methods forward as well, so subclasses can call Instantiate or Destroy without a
 * qualifier.
 */
namespace PlaySurface.Engine;

/// <summary>Something attached to a scene object. A destroyed component is dead at once: ask <see cref="IsAlive"/>.</summary>
public abstract class Component
{
    /// <summary>
    /// Null until the component is attached, so the forwarding members, transform included, can't
    /// be used in a constructor.
    /// </summary>
    public GameObject gameObject { get; internal set; } = null!;
    internal bool destroyed;
    internal bool awoken;

    public Transform transform => gameObject.transform;
    /// <summary>
    /// The name belongs to the object, so setting it here changes it for the other components on
    /// that object too.
    /// </summary>
    public string name { get => gameObject.name; set => gameObject.name = value; }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }
    /// <summary>
    /// Checks the object's flag as well as its own, so a component counts as dead once its object
    /// is destroyed, even if its own flag isn't set. The null test makes an unattached component
    /// not alive instead of throwing.
    /// </summary>
    public bool IsAlive => !destroyed && gameObject is not null && !gameObject.destroyed;
    public bool IsDestroyed => !IsAlive;

    /// <summary>
    /// T is limited to classes rather than to Component, so an interface can be asked for.
    /// </summary>
    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public bool CompareTag(string t) => gameObject.tag == t;

    public static GameObject Instantiate(GameObject template, Transform? parent = null) => GameObject.Instantiate(template, parent);
    public static T Instantiate<T>(T template, Transform? parent = null) where T : Component => GameObject.Instantiate(template, parent);
    public static void Destroy(GameObject obj, float delay = 0) => GameObject.Destroy(obj, delay);
    public static void Destroy(Component c, float delay = 0) => GameObject.Destroy(c, delay);
    public static void DontDestroyOnLoad(GameObject obj) => GameObject.DontDestroyOnLoad(obj);
    /// <summary>Frees a texture, mesh, material or shader (its GPU copy at once).</summary>
    public static void Destroy(PlaySurface.Engine.Rendering.Asset asset) => PlaySurface.Engine.Rendering.Asset.Destroy(asset);
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => GameObject.FindObjectOfType<T>(includeInactive);
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class => GameObject.FindObjectsOfType<T>(includeInactive);

    /// <summary>
    /// Works before attachment too, printing "?" for the missing name, so it can be used in log
    /// messages.
    /// </summary>
    public override string ToString() => (gameObject?.name ?? "?") + " (" + GetType().Name + ")";
}
