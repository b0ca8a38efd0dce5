using System.Numerics;
using Workshop.Platform.Rendering;

namespace Workshop.Platform.Raylib;

/// <summary>
/// The frame's lights in GL space, gathered once per frame, and the pick of the nearest ones
/// for each object. The first lit directional light is the one that casts the shadow.
/// </summary>
internal sealed class LightSet
{
    Vector4[] _pos = new Vector4[16];
    Vector4[] _color = new Vector4[16];
    float[] _dist = new float[16];
    IReadOnlyList<Light> _lights = [];
    readonly int[] _chosen = new int[Shaders.MaxLights];

    public int ShadowLight { get; private set; } = -1;
    public Vector4[] Positions => _pos;
    public Vector4[] Colors => _color;

    /// <summary>Room for <paramref name="lights"/> lights, made now rather than in the frame that first has that many.</summary>
    public void Reserve(int lights)
    {
        if (_pos.Length >= lights) return;
        _pos = new Vector4[lights * 2];
        _color = new Vector4[lights * 2];
        _dist = new float[lights * 2];
    }

    public void Gather(IReadOnlyList<Light> lights)
    {
        _lights = lights;
        if (_pos.Length < lights.Count) Reserve(lights.Count);
        ShadowLight = -1;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            var o = l.SceneObject;
            if (l.Kind == LightKind.Directional)
            {
                _pos[i] = new Vector4(RenderMath.Mirror(o.Forward), 0);
                if (ShadowLight < 0 && l.Intensity > 0) ShadowLight = i;
            }
            else _pos[i] = new Vector4(RenderMath.Mirror(o.Position), 1);
            _color[i] = new Vector4(l.Color.R * l.Intensity, l.Color.G * l.Intensity, l.Color.B * l.Intensity, MathF.Max(0.01f, l.Range));
        }
    }

    /// <summary>Direction the shadow light shines along, in GL space.</summary>
    public Vector3 ShadowDirection => Vector3.Normalize(new Vector3(_pos[ShadowLight].X, _pos[ShadowLight].Y, _pos[ShadowLight].Z));

    /// <summary>
    /// Picks up to <paramref name="max"/> lights for an object; the chosen indices are in
    /// <see cref="Chosen"/>, directional ones first, and <paramref name="directional"/> says how many.
    /// </summary>
    public int Choose(Vector3 position, float radius, int max, out int directional)
    {
        int n = LightPicker.Choose(_lights, position, radius, max, _chosen, _dist);
        directional = 0;
        while (directional < n && _lights[_chosen[directional]].Kind == LightKind.Directional) directional++;
        return n;
    }

    public ReadOnlySpan<int> Chosen(int count) => _chosen.AsSpan(0, count);
}
