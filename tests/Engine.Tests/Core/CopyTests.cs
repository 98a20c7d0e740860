/*
 * Checks what GameObject.Instantiate does with the fields of copied components. References to
 * objects inside the template must lead to their counterparts in the copy, references to objects
 * outside stay shared, and lists and plain data objects are duplicated. Each test builds its
 * template inside the Hosts.WithScene callback, keeps it in local variables and copies it
 * afterwards.
 */
using System.Numerics;
using PlaySurface.Engine;

namespace PlaySurface.Engine.Tests.Core;

public class CopyTests
{
    /// <summary>
    /// Plain data and not a scene object, so a copy gets its own instance with equal content.
    /// </summary>
    [Serializable]
    public sealed class Settings { public int lives = 3; public List<string> words = new() { "a" }; }

    /// <summary>
    /// Has a field for each kind of value that copying treats differently: references within and
    /// outside the template, a list, plain data, an event and a field kept out of serialization.
    /// </summary>
    private sealed class Holder : Behaviour
    {
        public GameObject? childRef;
        public Holder? selfRef;
        public Transform? outside;
        public List<GameObject> list = new();
        public Settings settings = new();
        public float speed;
        public readonly GameEvent onHit = new();
        [NonSerialized] public int runtimeCounter;
        public int awakeCount;
        public void Hit() => speed += 1;
        protected override void Awake() => awakeCount++;
    }

    [Fact]
    public void Copy_remaps_references_inside_the_template_and_shares_the_rest()
    {
        // Assigned inside the scene callback, which has to run before the first use below.
        Holder holder = null!;
        GameObject outside = null!;
        using var host = Hosts.WithScene(() =>
        {
            outside = new GameObject("outside");
            var template = new GameObject("template");
            var child = new GameObject("child");
            child.transform.SetParent(template.transform);
            child.transform.localPosition = new Vector3(1, 2, 3);
            holder = template.AddComponent<Holder>(h =>
            {
                h.childRef = child; h.outside = outside.transform; h.list.Add(child); h.speed = 4;
                h.runtimeCounter = 9;
            });
            holder.selfRef = holder;
            // The listener is bound to the template's own holder, so copying has to rebind it to
            // the new one.
            holder.onHit.AddListener(holder.Hit);
            // The copy inherits the inactive state, which holds back its Awake until
            // SetActive(true) below.
            template.SetActive(false);
        });
        var copyGo = GameObject.Instantiate(holder.gameObject);
        var copy = copyGo.GetComponent<Holder>()!;
        var copyChild = copyGo.transform.Find("child")!.gameObject;

        Assert.Same(copyChild, copy.childRef);
        Assert.Same(copy, copy.selfRef);
        Assert.Same(outside.transform, copy.outside);
        Assert.Same(copyChild, Assert.Single(copy.list));
        Assert.NotSame(holder.list, copy.list);
        Assert.NotSame(holder.settings, copy.settings);
        Assert.Equal(holder.settings.words, copy.settings.words);
        Assert.Equal(4, copy.speed);
        // The template holds 9, but a NonSerialized field is not copied and starts at its default.
        Assert.Equal(0, copy.runtimeCounter);
        Assert.Equal(new Vector3(1, 2, 3), copyChild.transform.localPosition);
        Assert.False(copyGo.activeSelf);
        Assert.Equal(0, copy.awakeCount);

        copyGo.SetActive(true);
        Assert.Equal(1, copy.awakeCount);
        copy.onHit.Invoke();          // the copy's event calls the copy's method
        Assert.Equal(5, copy.speed);
        // Only the copy went from 4 to 5; a listener still bound to the template would have raised
        // this one instead.
        Assert.Equal(4, holder.speed);
    }
}

public class CopyOfComponentTests
{
    private sealed class A : Behaviour { }
    private sealed class B : Behaviour { public int n; }

    [Fact]
    public void Copying_a_component_finds_its_counterpart_when_the_template_lost_a_piece_this_frame()
    {
        B b = null!;
        A a = null!;
        using var host = Hosts.WithScene(() =>
        {
            var go = new GameObject("t");
            // A comes before B on purpose: a lookup by position that counts the destroyed A on one
            // side only would miss B.
            a = go.AddComponent<A>();
            b = go.AddComponent<B>(x => x.n = 7);
        });
        GameObject.Destroy(a); // gone for every query now, torn down at the end of the frame
        // Instantiating a component returns the matching component on the copy, and n = 7 shows
        // that its values came along.
        var copy = GameObject.Instantiate(b);
        Assert.Equal(7, copy.n);
        Assert.NotSame(b, copy);
    }
}
