using System.Globalization;
using System.Reflection;

namespace Workshop.Platform.Ui;

/// <summary>
/// Calls the operation a button's content binding names, by reflection, with its one text
/// argument converted to the parameter's type. A click never fails in play: a name or an
/// argument that does not fit is logged once and the click does nothing.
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
            foreach (var m in behaviour.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public))
            {
                if (m.Name != b.Method) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0) { m.Invoke(behaviour, null); return; }
                if (ps.Length == 1 && b.Argument is not null)
                {
                    // A click must never fail in play: an argument that does not fit is logged and ignored.
                    if (!TryConvertArgument(b.Argument, ps[0].ParameterType, out var arg))
                    {
                        _engine.Log.Once($"button binding: '{b.Argument}' does not fit {ps[0].ParameterType.Name} of '{b.Method}' on '{b.Target.Name}'");
                        return;
                    }
                    m.Invoke(behaviour, [arg]);
                    return;
                }
            }
        }
        _engine.Log.Once($"button binding: no method '{b.Method}' on '{b.Target.Name}'");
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
