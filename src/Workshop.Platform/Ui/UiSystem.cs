using System.Globalization;
using System.Reflection;
using Workshop.Platform.Scene;

namespace Workshop.Platform.Ui;

/// <summary>Screen-space UI: hit-tests a tap against the canvases and delivers pointer clicks.</summary>
public sealed class UiSystem
{
    readonly Engine _engine;

    internal UiSystem(Engine engine) => _engine = engine;

    /// <summary>Frame step 5; taps still reach the scene afterwards.</summary>
    internal void DispatchPointer() { _ = _engine; }

    /// <summary>Calls a content-bound method on the first behaviour of the target that has it.</summary>
    internal void InvokeBinding(ButtonBinding b)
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
                    var t = ps[0].ParameterType;
                    object arg = t == typeof(int) ? int.Parse(b.Argument, CultureInfo.InvariantCulture)
                        : t == typeof(float) ? float.Parse(b.Argument, CultureInfo.InvariantCulture)
                        : t == typeof(bool) ? bool.Parse(b.Argument)
                        : b.Argument;
                    m.Invoke(behaviour, [arg]);
                    return;
                }
            }
        }
        _engine.Log.Once($"button binding: no method '{b.Method}' on '{b.Target.Name}'");
    }
}
