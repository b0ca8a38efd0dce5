using System.Globalization;
using Workshop.Platform.Rendering;
using Workshop.Platform.Scene;

namespace Workshop.Game.Play;

/// <summary>
/// The screen of a workshop computer: cycles through its running images at a steady pace,
/// can be switched off (dark screen) or shown broken. Pure scenery.
/// </summary>
public sealed class PCFuncionando : Behaviour
{
    const string StepName = nameof(nextMaterial);
    const float FirstStepSeconds = 0.1f;
    const float DefaultInterval = 0.15f;

    public List<Material?> Mats_Funcionamiento = new();
    int currentMaterial;

    MeshRenderer? _renderer;

    /// <summary>Index of the next running image to show.</summary>
    public int CurrentMaterial => currentMaterial;

    protected override void Awake() => _renderer = GetBehaviour<MeshRenderer>() ?? GetBehaviourInChildren<MeshRenderer>();

    protected override void Start() => encenderPC(DefaultInterval);

    /// <summary>Starts the cycle: the first step after a tenth of a second, then one every <paramref name="intervalo"/> seconds.</summary>
    public void encenderPC(float intervalo)
    {
        // One cycle at a time: switching on again only changes the pace.
        CancelInvoke(StepName);
        InvokeRepeating(StepName, FirstStepSeconds, intervalo);
    }

    /// <summary>One step of the cycle; called by the repeating timer by its name.</summary>
    public void nextMaterial()
    {
        // Without running images there is nothing to show: the screen stays as it is.
        if (Mats_Funcionamiento.Count == 0) return;
        if (currentMaterial >= Mats_Funcionamiento.Count) currentMaterial = 0;
        var m = Mats_Funcionamiento[currentMaterial];
        if (_renderer is not null && m is not null) _renderer.Material = m;
        currentMaterial++;
        Engine.Log.Debug(IndexText(currentMaterial));
    }

    // The step runs several times a second for as long as the menu shows: its log line is not built each time.
    static readonly string[] SmallIndices = BuildIndices(32);

    static string[] BuildIndices(int n)
    {
        var a = new string[n];
        for (int i = 0; i < n; i++) a[i] = i.ToString(CultureInfo.InvariantCulture);
        return a;
    }

    static string IndexText(int i) => i < SmallIndices.Length ? SmallIndices[i] : i.ToString(CultureInfo.InvariantCulture);
}
