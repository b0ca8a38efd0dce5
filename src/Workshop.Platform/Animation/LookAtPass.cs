using System.Numerics;
using Workshop.Platform.Mathematics;
using Workshop.Platform.Scene;

namespace Workshop.Platform.Animation;

/// <summary>
/// Turns one bone towards a point after the pose is written, clamped and weighted. The turn is
/// taken back before the next pose, so it is always measured from the animated (or rest)
/// rotation and never piles up.
/// </summary>
internal sealed class LookAtPass
{
    bool _wrote;
    Quaternion _before;
    Quaternion _after;

    /// <summary>The bone that turns; null when the asset names none or it is missing.</summary>
    public SceneObject? Bone { get; set; }

    public void Apply(Vector3 target, float lookWeight, float clampDegrees)
    {
        var bone = Bone;
        if (bone is null || bone.Destroyed || !(lookWeight > 0f)) return;
        float weight = MathF.Min(1f, lookWeight);
        var rotation = bone.Rotation;
        var toTarget = target - bone.Position;
        if (toTarget.LengthSquared() < 1e-10f) return;
        toTarget = Vector3.Normalize(toTarget);
        var forward = Vector3.Transform(MathUtil.Forward, rotation);
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(forward, toTarget), -1f, 1f));
        if (angle < 1e-5f) return;
        var axis = Vector3.Cross(forward, toTarget);
        axis = axis.LengthSquared() < 1e-12f ? Vector3.Transform(MathUtil.Up, rotation) : Vector3.Normalize(axis);
        float turn = MathF.Min(angle, MathF.Max(0f, clampDegrees) * MathUtil.Deg2Rad) * weight;

        _before = bone.LocalRotation;
        bone.Rotation = Quaternion.CreateFromAxisAngle(axis, turn) * rotation;
        _after = bone.LocalRotation;
        _wrote = true;
    }

    /// <summary>Takes back the last turn, unless something else has set the bone since.</summary>
    public void Undo()
    {
        if (!_wrote) return;
        _wrote = false;
        var bone = Bone;
        if (bone is not null && bone.LocalRotation == _after) bone.LocalRotation = _before;
    }
}
