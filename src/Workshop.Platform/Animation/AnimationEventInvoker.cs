using System.Collections.Concurrent;
using System.Reflection;
using Workshop.Platform.Scene;

namespace Workshop.Platform.Animation;

/// <summary>
/// Finds the parameterless method an animation event names, public or not, on a behaviour type
/// or its bases, and keeps a delegate per type and name so firing an event costs no reflection.
/// </summary>
internal static class AnimationEventInvoker
{
    static readonly ConcurrentDictionary<(Type Type, string Name), Action<Behaviour>?> Cache = new();
    static readonly MethodInfo WrapVoidMethod = typeof(AnimationEventInvoker).GetMethod(nameof(WrapVoid), BindingFlags.NonPublic | BindingFlags.Static)!;
    static readonly MethodInfo WrapResultMethod = typeof(AnimationEventInvoker).GetMethod(nameof(WrapResult), BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>The call for <paramref name="name"/> on <paramref name="type"/>; null when the type has no such method.</summary>
    public static Action<Behaviour>? Get(Type type, string name)
    {
        if (Cache.TryGetValue((type, name), out var action)) return action;
        return Cache.GetOrAdd((type, name), static key => Build(key.Type, key.Name));
    }

    static Action<Behaviour>? Build(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags))
            {
                if (m.Name != name || m.GetParameters().Length != 0 || m.IsGenericMethodDefinition) continue;
                if (m.ReturnType == typeof(void))
                    return (Action<Behaviour>)WrapVoidMethod.MakeGenericMethod(m.DeclaringType!).Invoke(null, [m])!;
                // A method with a result (a routine, a flag) is still called; its result is dropped.
                // A typed delegate, not MethodInfo.Invoke: no boxing of the result, no reflection per event.
                if (!m.ReturnType.IsByRef && !m.ReturnType.IsByRefLike && !m.ReturnType.IsPointer)
                    return (Action<Behaviour>)WrapResultMethod.MakeGenericMethod(m.DeclaringType!, m.ReturnType).Invoke(null, [m])!;
                var method = m;
                return b => method.Invoke(b, null);
            }
        }
        return null;
    }

    static Action<Behaviour> WrapResult<T, TResult>(MethodInfo m) where T : class
    {
        var call = m.CreateDelegate<Func<T, TResult>>();
        return b => call((T)(object)b);
    }

    static Action<Behaviour> WrapVoid<T>(MethodInfo m) where T : class
    {
        var call = m.CreateDelegate<Action<T>>();
        return b => call((T)(object)b);
    }
}
