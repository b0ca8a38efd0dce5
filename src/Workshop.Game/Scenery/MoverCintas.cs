using System.Numerics;
using Workshop.Platform.Rendering;
using Workshop.Platform.Scene;

namespace Workshop.Game.Scenery;

/// <summary>
/// Slides a list of shared belt materials, each half a step apart if the scene wants, and
/// turns every roller of the scene. Only the look: props ride on the belts' trigger volumes.
/// </summary>
public sealed class MoverCintas : Behaviour
{
    const string MainTex = "_MainTex";
    /// <summary>Roller degrees per second for each texture height per second of the belt.</summary>
    const float RollerDegreesPerUnit = 200f;

    public List<Material?> cintas = new();
    public float velX;
    public float velY = 0.1f;
    public List<float> offsetsY = new();
    public float offsetX;
    public float offsetY;
    public bool setTo0;
    public SceneObject[] rodillos = [];

    /// <summary>The tag of every roller this turns.</summary>
    public const string RollerTag = "Rodillo";

    protected override void Start() => rodillos = Engine.FindAllWithTag(RollerTag).ToArray();

    protected override void Update()
    {
        // Scaled time: a paused game stands the belts and rollers still.
        float dt = Time.DeltaTime;
        // C#'s remainder keeps the dividend's sign, so a belt running backwards stays within (-1, 0].
        offsetX = (offsetX + dt * velX) % 1f;
        offsetY = (offsetY + dt * velY) % 1f;
        for (int i = 0; i < cintas.Count; i++)
        {
            var m = cintas[i];
            if (m is null) continue;
            // A material without its own extra offset slides unshifted rather than failing the frame.
            float extra = i < offsetsY.Count ? offsetsY[i] : 0f;
            m.SetTextureOffset(MainTex, setTo0 ? Vector2.Zero : new Vector2(offsetX, offsetY + extra));
        }
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, velY * RollerDegreesPerUnit * dt * (MathF.PI / 180f));
        for (int i = 0; i < rodillos.Length; i++)
        {
            var r = rodillos[i];
            if (r is { Exists: true }) r.LocalRotation *= turn;
        }
    }
}
