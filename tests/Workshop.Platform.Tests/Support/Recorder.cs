using Workshop.Platform.Scene;

namespace Workshop.Platform.Tests.Support;

/// <summary>Writes every hook it receives, with the frame and its object's name, into a shared journal.</summary>
public class Recorder : Behaviour
{
    public Journal? Journal;

    void Note(string hook) => Journal?.Add($"{Engine.Time.FrameCount}:{Name}.{hook}");

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void Update() => Note("Update");
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
}
