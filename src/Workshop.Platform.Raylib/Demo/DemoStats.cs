using System.Globalization;
using System.Numerics;
using Workshop.Platform.Scene;
using Workshop.Platform.Ui;

namespace Workshop.Platform.Raylib.Demo;

/// <summary>Frame rate in the debug overlay; the text is rebuilt twice a second, not every frame.</summary>
public sealed class DemoStats : Behaviour
{
    string _text = "";
    double _since;
    int _frames;

    protected internal override void Update()
    {
        _frames++;
        _since += Time.UnscaledDeltaTime;
        if (_since < 0.5) return;
        _text = string.Create(CultureInfo.InvariantCulture, $"{_frames / _since:0} fps · {Engine.Screen.Width}x{Engine.Screen.Height} · calidad {Engine.Quality.Current.Name}");
        _frames = 0;
        _since = 0;
    }

    protected internal override void OnGUI(Overlay overlay) => overlay.Label(new Vector2(12, 10), _text, 18f);
}
