/*
 * Delivers a named clip event to the behaviours on the animator's object that have a matching
 * method. Send asks For for an invoker by concrete behaviour type; For looks in a shared
 * dictionary and falls back on Create, which searches by reflection and wraps the method in a
 * typed delegate. Invoke then passes the behaviour in, with the one event field that suits the
 * method's parameter, so a cached invoker serves every instance of its type.
 */
using System.Reflection;

namespace PlaySurface.Engine.Animation;

/// <summary>Finds and calls the methods that named clip events address, without allocating per call.</summary>
internal static class AnimationEventReceivers
{
    /// <summary>
    /// A null value records that the type has no usable method of that name, so a failed search
    /// isn't repeated either.
    /// </summary>
    private static readonly Dictionary<(Type, string), Invoker?> _cache = new();

    public static void Send(Animator animator, AnimationEvent e, AnimationClip clip)
    {
        var comps = animator.gameObject.components;
        bool any = false;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || b.destroyed) continue;
            var inv = For(b.GetType(), e.functionName!);
            if (inv is null) continue;
            // Set before the call, so a receiver that throws still counts as found; its exception
            // is logged and the next behaviour gets the event.
            any = true;
            try { inv.Invoke(b, e); } catch (Exception ex) { Log.Exception(ex); }
        }
        if (!any) Log.Warning("AnimationEvent '" + e.functionName + "' of clip '" + clip.name + "' has no receiver on '" + animator.gameObject.name + "'.");
    }

    private static Invoker? For(Type type, string name)
    {
        lock (_cache)
        {
            if (_cache.TryGetValue((type, name), out var inv)) return inv;
            inv = Create(type, name);
            _cache[(type, name)] = inv;
            return inv;
        }
    }

    private static Invoker? Create(Type type, string name)
    {
        // Climbs from the concrete type and stops below Behaviour, so the most derived match wins.
        // DeclaredOnly keeps that order and lets private methods of base classes be found at their
        // own level.
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition || m.ReturnType != typeof(void)) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0)
                    return (Invoker)Activator.CreateInstance(typeof(Invoker<>).MakeGenericType(m.DeclaringType!), m)!;
                if (ps.Length == 1 && Supported(ps[0].ParameterType))
                    return (Invoker)Activator.CreateInstance(typeof(Invoker<,>).MakeGenericType(m.DeclaringType!, ps[0].ParameterType), m)!;
            }
        }
        return null;
    }

    private static bool Supported(Type p) => p == typeof(int) || p == typeof(float) || p == typeof(bool) || p == typeof(string)
        || p == typeof(AnimationEvent) || !p.IsValueType;

    internal abstract class Invoker
    {
        public abstract void Invoke(Behaviour target, AnimationEvent e);
    }

    internal sealed class Invoker<T> : Invoker where T : class
    {
        private readonly Action<T> _call;
        /// <summary>
        /// An open delegate: the target is its first argument, not bound here, which is what allows
        /// the invoker to be cached by type.
        /// </summary>
        public Invoker(MethodInfo m) { _call = m.CreateDelegate<Action<T>>(); }
        public override void Invoke(Behaviour target, AnimationEvent e) => _call((T)(object)target);
    }

    internal sealed class Invoker<T, TParam> : Invoker where T : class
    {
        private readonly Action<T, TParam> _call;
        private readonly Func<AnimationEvent, TParam> _pick;

        public Invoker(MethodInfo m)
        {
            _call = m.CreateDelegate<Action<T, TParam>>();
            _pick = Picker();
        }

        private static Func<AnimationEvent, TParam> Picker()
        {
            // Each double cast through object succeeds because TParam has just been tested to be
            // exactly that type. A bool is read from intParameter, where anything but 0 is true;
            // other reference types get null when the event's object isn't a TParam.
            var p = typeof(TParam);
            if (p == typeof(int)) return (Func<AnimationEvent, TParam>)(object)(Func<AnimationEvent, int>)(e => e.intParameter);
            if (p == typeof(float)) return (Func<AnimationEvent, TParam>)(object)(Func<AnimationEvent, float>)(e => e.floatParameter);
            if (p == typeof(bool)) return (Func<AnimationEvent, TParam>)(object)(Func<AnimationEvent, bool>)(e => e.intParameter != 0);
            if (p == typeof(string)) return (Func<AnimationEvent, TParam>)(object)(Func<AnimationEvent, string?>)(e => e.stringParameter);
            if (p == typeof(AnimationEvent)) return (Func<AnimationEvent, TParam>)(object)(Func<AnimationEvent, AnimationEvent>)(e => e);
            return e => e.objectReferenceParameter is TParam v ? v : default!;
        }

        public override void Invoke(Behaviour target, AnimationEvent e) => _call((T)(object)target, _pick(e));
    }
}
