using System.Numerics;

namespace Workshop.Platform.Rendering;

/// <summary>
/// Where a perspective camera of a given orientation has to stand so that a box fills the
/// view as far as it can without leaving it, inside margins given as fractions of the view.
/// </summary>
/// <remarks>
/// With the orientation fixed, each side of the view is a plane through the camera whose
/// normal does not change; the box's corner that presses hardest on each plane sets one
/// linear bound on the camera's position. Left and right together give the distance the
/// width needs and the centring across; top and bottom give the distance the height needs.
/// The camera takes the larger distance, so the other axis has room to spare and is centred
/// between its margins.
/// </remarks>
public static class CameraFraming
{
    /// <param name="right">The camera's right axis (unit length).</param>
    /// <param name="up">The camera's up axis (unit length).</param>
    /// <param name="forward">The camera's viewing direction (unit length).</param>
    /// <param name="verticalFov">Vertical field of view in degrees.</param>
    /// <param name="aspect">Width over height of the view.</param>
    /// <param name="min">The box to frame, lowest corner.</param>
    /// <param name="max">The box to frame, highest corner.</param>
    /// <param name="side">Share of the width kept free at the left and at the right.</param>
    /// <param name="top">Share of the height kept free at the top (a HUD bar).</param>
    /// <param name="bottom">Share of the height kept free at the bottom.</param>
    /// <param name="nearest">The box's nearest corner stays at least this far in front.</param>
    public static Vector3 Fit(Vector3 right, Vector3 up, Vector3 forward, float verticalFov, float aspect,
        Vector3 min, Vector3 max, float side, float top, float bottom, float nearest)
    {
        float tanV = MathF.Tan(Math.Clamp(verticalFov, 1f, 170f) * MathF.PI / 360f);
        float tx = tanV * MathF.Max(aspect, 1e-3f) * Math.Clamp(1f - 2f * side, 0.05f, 1f);
        float tt = tanV * Math.Clamp(1f - 2f * top, -0.9f, 1f);
        float tb = tanV * Math.Clamp(1f - 2f * bottom, -0.9f, 1f);
        if (tt + tb < 0.05f * tanV) tt = tb = 0.025f * tanV; // margins that leave no room: keep a sliver

        float a = float.MinValue, b = float.MinValue, c = float.MinValue, d = float.MinValue, nearF = float.MaxValue;
        for (int i = 0; i < 8; i++)
        {
            var p = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            float xr = Vector3.Dot(p, right), xu = Vector3.Dot(p, up), xf = Vector3.Dot(p, forward);
            a = MathF.Max(a, xr - xf * tx);
            b = MathF.Max(b, -xr - xf * tx);
            c = MathF.Max(c, xu - xf * tt);
            d = MathF.Max(d, -xu - xf * tb);
            nearF = MathF.Min(nearF, xf);
        }
        float alongWidth = -(a + b) / (2f * tx);
        float alongHeight = -(c + d) / (tt + tb);
        float pf = MathF.Min(MathF.Min(alongWidth, alongHeight), nearF - nearest);
        float pr = (a - b) * 0.5f;
        float pu = ((c + pf * tt) + (-d - pf * tb)) * 0.5f;
        return right * pr + up * pu + forward * pf;
    }

    /// <summary>
    /// How far a camera at <paramref name="position"/> has to step back along its viewing
    /// direction, without turning or moving sideways, for the box to fit inside the margins;
    /// 0 when it fits already. Each corner and side of the view bounds the step linearly.
    /// </summary>
    public static float StepBack(Vector3 position, Vector3 right, Vector3 up, Vector3 forward, float verticalFov, float aspect,
        Vector3 min, Vector3 max, float side, float top, float bottom)
    {
        float tanV = MathF.Tan(Math.Clamp(verticalFov, 1f, 170f) * MathF.PI / 360f);
        float tx = tanV * MathF.Max(aspect, 1e-3f) * Math.Clamp(1f - 2f * side, 0.05f, 1f);
        float tt = tanV * Math.Clamp(1f - 2f * top, 0.05f, 1f);
        float tb = tanV * Math.Clamp(1f - 2f * bottom, 0.05f, 1f);
        float t = 0;
        for (int i = 0; i < 8; i++)
        {
            var p = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z) - position;
            float x = Vector3.Dot(p, right), y = Vector3.Dot(p, up), z = Vector3.Dot(p, forward);
            // In view when |x| <= (z + t) tx, y <= (z + t) tt and -y <= (z + t) tb.
            t = MathF.Max(t, MathF.Abs(x) / tx - z);
            t = MathF.Max(t, y / tt - z);
            t = MathF.Max(t, -y / tb - z);
        }
        return t;
    }
}
