using System.Numerics;
using Workshop.Platform.Content;
using Workshop.Platform.Mathematics;
using Workshop.Platform.Rendering;
using Workshop.Platform.Scene;
using Workshop.Platform.Ui;

namespace Workshop.Platform.Tests.Content;

public enum ProbeMode { Idle, Busy, Broken }

[Serializable]
public sealed class ProbeStep
{
    public ProbeMode Mode;
    public bool Complete;
    public SceneObject? Where;
}

/// <summary>A component with a field of every kind content can set.</summary>
public sealed class Probe : Behaviour
{
    public float FillAmount;
    public int Count;
    public bool Flag;
    public string Text = "";
    public ProbeMode Mode;
    public Color Tint = Color.White;
    public Vector2 Size;
    public Vector3 Offset;
    public Quaternion Turn = Quaternion.Identity;
    public SceneObject? Target;
    public Gauge? TargetGauge;
    public Material? Material;
    public Sprite? Picture;
    public SceneObject? Template;
    public Gauge? TemplateGauge;
    public int[] Numbers = [];
    public List<string> Words = new();
    public List<SceneObject> Targets = new();
    public ProbeStep[] Steps = [];
    public ButtonBinding Binding = new();
    public int? MaybeCount;
    [Content] float _hidden = -1f;
    float _notContent;
    [NonSerialized] public int Runtime;

    public float Hidden => _hidden;
    public float NotContent { get => _notContent; set => _notContent = value; }
}

public sealed class Gauge : Behaviour
{
    public float FillAmount;
}

/// <summary>Adds a <see cref="Gauge"/> companion when attached, as platform components do.</summary>
public sealed class NeedsGauge : Behaviour
{
    protected internal override void OnAttached() => SceneObject.GetOrAddBehaviour<Gauge>();
}

/// <summary>A component whose bindable fields partly live in its base class.</summary>
public abstract class StationBase : Behaviour
{
    public float Points;
    [Content] string _station = "";

    public string Station => _station;
}

public sealed class Kiln : StationBase
{
    public float Heat;
}

public sealed class ProbeRecord : Asset
{
    public int levelID;
    public string LevelName = "";
    public SceneObject? Scenario;
    public Probe[] Props = [];
    public int[] MaxProps = [];
    public Color ambientColor;
    public List<ProbeStep> Tasks = new();
}

public static class FirstHome
{
    public sealed class Twin : Behaviour;
}

public static class SecondHome
{
    public sealed class Twin : Behaviour;
}

/// <summary>A behaviour a template carries, which an instance may override or make as <see cref="TutorialDial"/>.</summary>
public class Dial : Behaviour
{
    public float Turn;
    public Gauge? Needle;
}

public sealed class TutorialDial : Dial
{
    public string Hint = "";
}

/// <summary>Points at the dial of its tree, so a retyped dial must keep the references to it.</summary>
public sealed class DialWatcher : Behaviour
{
    public Dial? Watched;
}
