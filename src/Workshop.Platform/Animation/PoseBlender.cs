/*
 * Turns the state machine's current position into one weighted sum per binding, then tops each sum
 * up with the rest pose. The arrays run parallel, indexed by the asset's binding number, so
 * Allocate must have sized them for the same asset before Bind or Apply runs. Bind fills targets,
 * renderers and rest values; Apply clears the sums, adds the playing state and any state being
 * left, and writes the results. Rest values also steer the sign of rotations, so they matter even
 * for bindings a clip fully animates.
 */
using System.Numerics;
using Workshop.Platform.Mathematics;
using Workshop.Platform.Rendering;
using Workshop.Platform.Scene;

namespace Workshop.Platform.Animation;

/// <summary>
/// Writes a controller's pose: samples the clips of the playing states, weighs them by the
/// fade (and by a blend parameter), and writes position, rotation, scale and colour to the bound
/// children. What no playing state animates is held at the rest pose captured at binding.
/// </summary>
internal sealed class PoseBlender
{
    /// <summary>
    /// Null marks a binding that is not bound yet: Bind tries it again and Apply skips it.
    /// </summary>
    SceneObject?[] _targets = [];
    MeshRenderer?[] _renderers = [];
    Vector4[] _rest = [];
    Vector4[] _acc = [];
    /// <summary>
    /// Share of the pose that clips have claimed per binding; what is missing from 1 goes to the
    /// rest pose.
    /// </summary>
    float[] _weight = [];
    readonly MaterialCopies _materials = new();

    /// <summary>Room for the bindings of a new asset; nothing is bound yet.</summary>
    public void Allocate(int bindings)
    {
        _targets = new SceneObject?[bindings];
        _renderers = new MeshRenderer?[bindings];
        _rest = new Vector4[bindings];
        _acc = new Vector4[bindings];
        _weight = new float[bindings];
        _materials.Allocate(bindings);
    }

    /// <summary>Finds the animated children and records their rest pose; children still missing are tried again on the next bind.</summary>
    public void Bind(AnimationController owner, AnimatorControllerAsset asset)
    {
        var root = owner.SceneObject;
        var bindings = asset.Bindings;
        for (int i = 0; i < bindings.Length; i++)
        {
            // Skipping bound entries keeps their first rest pose; capturing again after Apply has
            // written would take an animated pose for rest.
            if (_targets[i] is not null) continue;
            var b = bindings[i];
            var target = b.Path.Length == 0 ? root : root.Find(b.Path);
            if (target is null)
            {
                owner.Missing($"no child '{b.Path}'");
                continue;
            }
            switch (b.Property)
            {
                case AnimatedProperty.Position: _rest[i] = new Vector4(target.LocalPosition, 0f); break;
                case AnimatedProperty.Scale: _rest[i] = new Vector4(target.LocalScale, 0f); break;
                case AnimatedProperty.Rotation:
                    {
                        var q = target.LocalRotation;
                        _rest[i] = new Vector4(q.X, q.Y, q.Z, q.W);
                        break;
                    }
                default:
                    {
                        var r = target.GetBehaviourInChildren<MeshRenderer>(includeInactive: true);
                        if (r is null)
                        {
                            owner.Missing($"no mesh renderer at '{b.Path}' for its colour curve");
                            // Continues the for loop, not just the switch, so the target stays
                            // null and the next Bind looks for the renderer again.
                            continue;
                        }
                        _renderers[i] = r;
                        _materials.Own(i, r, ref _rest[i]);
                        break;
                    }
            }
            _targets[i] = target;
        }
    }

    public void Apply(AnimatorControllerAsset asset, AnimatorStateMachine machine, float[] floats)
    {
        int n = asset.Bindings.Length;
        if (n == 0 || machine.State < 0) return;
        Array.Clear(_acc);
        Array.Clear(_weight);
        float w = machine.FadeWeight;
        Accumulate(asset, asset.States[machine.State], machine.Norm, w, floats);
        // The two shares add up to 1: a quarter into a fade, the new state gets 0.25 and the one
        // being left 0.75.
        if (machine.InTransition && machine.Source >= 0) Accumulate(asset, asset.States[machine.Source], machine.SourceNorm, 1f - w, floats);

        var bindings = asset.Bindings;
        for (int i = 0; i < n; i++)
        {
            var target = _targets[i];
            if (target is null || target.Destroyed) continue;
            // If only a state at weight 0.25 animates this binding, rest supplies the other 0.75.
            // The floor at 0 stops a sum slightly above 1 from subtracting rest.
            float rest = MathF.Max(0f, 1f - _weight[i]);
            var v = _acc[i] + _rest[i] * rest;
            switch (bindings[i].Property)
            {
                case AnimatedProperty.Position: target.LocalPosition = new Vector3(v.X, v.Y, v.Z); break;
                case AnimatedProperty.Scale: target.LocalScale = new Vector3(v.X, v.Y, v.Z); break;
                case AnimatedProperty.Rotation:
                    // Rotations that cancel out leave a sum near zero, which gives no usable
                    // direction, so the target keeps the rotation it has.
                    if (v.LengthSquared() > 1e-12f) target.LocalRotation = new Quaternion(v.X, v.Y, v.Z, v.W);
                    break;
                default:
                    {
                        var r = _renderers[i];
                        if (r is null || r.Destroyed) break;
                        // Asked on every write, because the renderer may hold another material by
                        // now; Own then replaces the rest colour, which makes the sum computed
                        // above stale.
                        var m = _materials.Own(i, r, ref _rest[i]);
                        // A material swapped in this frame brings its own rest colour.
                        v = _acc[i] + _rest[i] * rest;
                        m.Color = new Color(v.X, v.Y, v.Z, v.W);
                        break;
                    }
            }
        }
    }

    void Accumulate(AnimatorControllerAsset asset, AnimatorState s, double norm, float weight, float[] floats)
    {
        if (weight <= 0f) return;
        if (s.Clip is { } clip)
        {
            AccumulateClip(asset, clip, norm, weight);
            return;
        }
        // A state with neither clip nor blend adds no weight, which leaves its share to the rest
        // pose.
        if (s.BlendParameter < 0) return;
        s.BlendPair(floats[s.BlendParameter], out int i0, out int i1, out float t);
        // With thresholds 0 and 2 and a value of 0.5, t is 0.25, so the motions get 0.75 and 0.25
        // of the weight. Both are sampled at the same normalised time, which keeps clips of
        // different lengths in step.
        AccumulateClip(asset, s.Motions[i0], norm, weight * (1f - t));
        if (i1 != i0 && t > 0f) AccumulateClip(asset, s.Motions[i1], norm, weight * t);
    }

    void AccumulateClip(AnimatorControllerAsset asset, AnimatorClip clip, double norm, float weight)
    {
        if (weight <= 0f) return;
        float time = clip.TimeAt(norm);
        var curves = clip.Curves;
        var bindings = asset.Bindings;
        for (int i = 0; i < curves.Length; i++)
        {
            var curve = curves[i];
            int b = curve.Binding;
            var v = curve.Sample(time);
            // Curves interpolate Euler degrees, but the sums and the rest pose hold quaternions,
            // so the sample is converted before it is weighted.
            if (bindings[b].Property == AnimatedProperty.Rotation)
            {
                var q = MathUtil.FromEuler(v.X, v.Y, v.Z);
                v = new Vector4(q.X, q.Y, q.Z, q.W);
                // Same hemisphere as the rest pose, so summing weighted quaternions blends the short way.
                if (Vector4.Dot(v, _rest[b]) < 0f) v = -v;
            }
            _acc[b] += v * weight;
            _weight[b] += weight;
        }
    }
}
