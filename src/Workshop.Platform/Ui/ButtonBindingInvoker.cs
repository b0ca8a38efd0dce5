using System.Globalization;
using System.Reflection;

namespace Workshop.Platform.Ui;

/// <summary>
/// Calls the operation a button's content binding names, by reflection, with its one text
/// argument converted to the parameter's type. Bindings are checked when the content loads
/// (<see cref="Problem"/>), so a name that fits nothing is refused there; at a click a target
/// changed since (a behaviour removed in code) is logged once and the click does nothing.
/// </summary>
internal sealed class ButtonBindingInvoker
{
    readonly Engine _engine;

    public ButtonBindingInvoker(Engine engine) => _engine = engine;

    /// <summary>Calls a content-bound method on the first behaviour of the target that has it.</summary>
    public void Invoke(ButtonBinding b)
    {
        if (b.Target is null || string.IsNullOrEmpty(b.Method)) return;
        foreach (var behaviour in b.Target.Behaviours)
        {
            if (!TryFind(behaviour.GetType(), b, out var method, out var arg)) continue;
            method.Invoke(behaviour, arg is null ? null : [arg]);
            return;
        }
        _engine.Log.Once($"button binding: no method '{b.Method}' that takes '{b.Argument}' on '{b.Target.Name}'");
    }

    /// <summary>
    /// Why the binding would do nothing when pressed: no target, or no behaviour of the target
    /// with a public method of that name taking no argument or the one given. Null when it fits.
    /// </summary>
    public static string? Problem(ButtonBinding b)
    {
        if (string.IsNullOrEmpty(b.Method)) return null;
        if (b.Target is null) return $"button binding '{b.Method}' has no target";
        foreach (var behaviour in b.Target.Behaviours)
            if (TryFind(behaviour.GetType(), b, out _, out _)) return null;
        return b.Argument is null
            ? $"button binding '{b.Method}': no behaviour on '{b.Target.Name}' has a public method of that name without parameters"
            : $"button binding '{b.Method}': no behaviour on '{b.Target.Name}' has a public method of that name taking '{b.Argument}'";
    }

    static bool TryFind(Type type, ButtonBinding b, out MethodInfo method, out object? arg)
    {
        foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.Name != b.Method) continue;
            var ps = m.GetParameters();
            if (ps.Length == 0)
            {
                method = m;
                arg = null;
                return true;
            }
            if (ps.Length == 1 && b.Argument is not null && TryConvertArgument(b.Argument, ps[0].ParameterType, out arg))
            {
                method = m;
                return true;
            }
        }
        method = null!;
        arg = null;
        return false;
    }

    static bool TryConvertArgument(string text, Type type, out object? value)
    {
        value = null;
        if (type == typeof(string)) { value = text; return true; }
        if (type == typeof(int) && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)) { value = i; return true; }
        if (type == typeof(float) && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f)) { value = f; return true; }
        if (type == typeof(bool) && bool.TryParse(text, out var bo)) { value = bo; return true; }
        return false;
    }
}
