/*
 * Finds where a ray first meets a WorldShape and whether two of them overlap. Raycast rejects on
 * the axis-aligned bounds, then picks an exact test by kind; the capsule test reuses the sphere
 * test for its ends. Overlap sends box pairs to a separating-axis test, mixed pairs to a search
 * along the round shape's segment, and round pairs to a segment distance. No state is kept between
 * calls, but the bounds must enclose the shape and rotations must be unit quaternions.
 */
using System.Numerics;

namespace Workshop.Platform.Physics;

/// <summary>Ray casts and overlap tests on world shapes. Directions given to ray casts are unit length.</summary>
internal static class ShapeQueries
{
    // ---------------------------------------------------------------- ray casts

    public static bool Raycast(in WorldShape s, Ray ray, float maxDistance, out RaycastHit hit)
    {
        if (!RayHitsBounds(s.Min, s.Max, ray.Origin, ray.Direction, maxDistance))
        {
            hit = default;
            return false;
        }
        // The last arm takes every kind that is neither box nor sphere, so a new kind would be
        // cast as a capsule.
        return s.Kind switch
        {
            ShapeKind.Box => RayBox(in s, ray, maxDistance, out hit),
            ShapeKind.Sphere => RaySphere(s.Center, s.Radius, ray, maxDistance, out hit),
            _ => RayCapsule(s.A, s.B, s.Radius, ray, maxDistance, out hit),
        };
    }

    /// <summary>Slab test against axis-aligned bounds: the cheap reject in front of every exact test.</summary>
    public static bool RayHitsBounds(Vector3 min, Vector3 max, Vector3 o, Vector3 d, float maxDistance)
    {
        // The ray's surviving stretch starts as 0 to maxDistance, and each axis can only shorten
        // it.
        float tmin = 0f, tmax = maxDistance;
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i], di = d[i], lo = min[i], hi = max[i];
            // A ray parallel to this pair of planes never crosses them, so it passes only if its
            // origin already lies between them; dividing would give infinities or NaN.
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < lo || oi > hi) return false;
                continue;
            }
            float inv = 1f / di;
            float t1 = (lo - oi) * inv, t2 = (hi - oi) * inv;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tmin) tmin = t1;
            if (t2 < tmax) tmax = t2;
            // An empty stretch means a miss. Equal ends still pass, so a grazing ray goes on to
            // the exact test.
            if (tmin > tmax) return false;
        }
        return true;
    }

    static bool RayBox(in WorldShape s, Ray ray, float maxDistance, out RaycastHit hit)
    {
        // Slab test in the box's own frame, then the normal goes back to world.
        var inv = Quaternion.Conjugate(s.Rotation);
        // Rotation preserves length, so distances found in the box's frame are also world
        // distances.
        var lo = Vector3.Transform(ray.Origin - s.Center, inv);
        var ld = Vector3.Transform(ray.Direction, inv);
        var half = s.HalfExtents;
        float tmin = 0f, tmax = maxDistance;
        // Stays -1 while no entry plane lies ahead of the origin, which is how a start inside the
        // box is recognised.
        int axis = -1;
        float sign = 1f;
        for (int i = 0; i < 3; i++)
        {
            float oi = lo[i], di = ld[i], hi = half[i];
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi) { hit = default; return false; }
                continue;
            }
            float t1 = (-hi - oi) / di, t2 = (hi - oi) / di;
            // A ray moving in the positive direction enters through the negative face, hence -1;
            // the swap below flips it. With half extent 1, origin -3 and direction +1, t1 is 2, t2
            // is 4 and the normal points to the negative side.
            float sg = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); sg = 1f; }
            if (t1 > tmin) { tmin = t1; axis = i; sign = sg; }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) { hit = default; return false; }
        }
        Vector3 n;
        // Here tmin is still 0, so the hit is the origin itself, facing back along the ray.
        if (axis < 0) n = -ray.Direction; // started inside
        else
        {
            var ln = Vector3.Zero;
            ln[axis] = sign;
            n = Vector3.Transform(ln, s.Rotation);
        }
        hit = new RaycastHit { Distance = tmin, Point = ray.GetPoint(tmin), Normal = n };
        return true;
    }

    static bool RaySphere(Vector3 c, float r, Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var m = ray.Origin - c;
        float b = Vector3.Dot(m, ray.Direction);
        // With a unit direction the hit solves t² + 2bt + cc = 0. For radius 1 and an origin 3
        // units before the centre, b is -3, cc is 8, disc is 1 and t is 2.
        float cc = Vector3.Dot(m, m) - r * r;
        if (cc <= 0f)
        {
            hit = new RaycastHit { Distance = 0f, Point = ray.Origin, Normal = -ray.Direction };
            return true;
        }
        // The origin is outside by now, so a ray heading away from the centre cannot hit.
        if (b > 0f) return false;
        float disc = b * b - cc;
        if (disc < 0f) return false;
        // The smaller root is the entry point; it is positive because cc > 0 and b is not.
        float t = -b - MathF.Sqrt(disc);
        if (t > maxDistance) return false;
        var p = ray.GetPoint(t);
        hit = new RaycastHit { Distance = t, Point = p, Normal = SafeNormal(p - c, -ray.Direction) };
        return true;
    }

    static bool RayCapsule(Vector3 a, Vector3 b, float r, Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var ro = ray.Origin;
        var rd = ray.Direction;
        var ba = b - a;
        float baba = Vector3.Dot(ba, ba);
        // A segment of almost no length is treated as a sphere, which also keeps baba out of the
        // divisions below.
        if (baba < 1e-12f) return RaySphere(a, r, ray, maxDistance, out hit);

        var oa = ro - a;
        float baoa = Vector3.Dot(ba, oa);
        {
            // Inside: the origin is within r of the axis segment.
            float u = Math.Clamp(baoa / baba, 0f, 1f);
            // The point of the axis segment nearest to the origin; the clamp makes the ends round.
            var q = a + ba * u;
            if (Vector3.DistanceSquared(ro, q) <= r * r)
            {
                hit = new RaycastHit { Distance = 0f, Point = ro, Normal = -rd };
                return true;
            }
        }

        // The capsule is the union of a finite cylinder and two spheres; the ray enters the union
        // at the earliest entry into any of them (the cylinder only through its curved side).
        float best = float.PositiveInfinity;
        Vector3 normal = default;
        float bard = Vector3.Dot(ba, rd);
        float rdoa = Vector3.Dot(rd, oa);
        float oaoa = Vector3.Dot(oa, oa);
        // Shrinks towards zero as the ray turns parallel to the axis. Then the curved side is
        // skipped and the end spheres decide. The threshold scales with baba, so it does not
        // depend on the capsule's length.
        float qa = baba - bard * bard;
        if (qa > 1e-9f * baba)
        {
            // The quadratic for the infinite cylinder, multiplied through by baba so the axis
            // needs no normalising.
            float qb = baba * rdoa - baoa * bard;
            float qc = baba * oaoa - baoa * baoa - r * r * baba;
            float h = qb * qb - qa * qc;
            if (h >= 0f)
            {
                float t = (-qb - MathF.Sqrt(h)) / qa;
                // Position along the axis scaled by baba: 0 is at a and baba at b. Entries outside
                // that range are left to the spheres.
                float y = baoa + t * bard;
                if (t >= 0f && y > 0f && y < baba)
                {
                    best = t;
                    var p = ro + rd * t;
                    normal = SafeNormal(p - (a + ba * (y / baba)), -rd);
                }
            }
        }
        // Passing the best distance so far as the limit drops later hits, and the strict
        // comparison keeps the earlier normal on a tie.
        if (RaySphere(a, r, ray, MathF.Min(best, maxDistance), out var ha) && ha.Distance < best) { best = ha.Distance; normal = ha.Normal; }
        if (RaySphere(b, r, ray, MathF.Min(best, maxDistance), out var hb) && hb.Distance < best) { best = hb.Distance; normal = hb.Normal; }
        // The cylinder entry was not checked against maxDistance above, so it is checked here.
        if (float.IsPositiveInfinity(best) || best > maxDistance) return false;
        hit = new RaycastHit { Distance = best, Point = ro + rd * best, Normal = normal };
        return true;
    }

    static Vector3 SafeNormal(Vector3 v, Vector3 fallback)
    {
        // Dividing by a length near zero would give a useless normal, so the caller's fallback is
        // returned instead.
        float l = v.Length();
        return l < 1e-12f ? fallback : v / l;
    }

    // ---------------------------------------------------------------- overlaps

    /// <summary>Whether two shapes overlap (touching counts). Callers have already compared their bounds.</summary>
    public static bool Overlap(in WorldShape x, in WorldShape y)
    {
        bool xb = x.Kind == ShapeKind.Box, yb = y.Kind == ShapeKind.Box;
        if (xb && yb) return BoxBox(in x, in y);
        if (xb) return RoundBox(in y, in x);
        if (yb) return RoundBox(in x, in y);
        // A sphere has A equal to B, so one segment distance covers every pairing of spheres and
        // capsules. Comparing squares avoids a root.
        float rr = x.Radius + y.Radius;
        return SegmentSegmentDistanceSquared(x.A, x.B, y.A, y.B) <= rr * rr;
    }

    /// <summary>Separating-axis test of two oriented boxes (face axes of both, then the nine edge cross products).</summary>
    static bool BoxBox(in WorldShape p, in WorldShape q)
    {
        var ra = p.HalfExtents;
        var rb = q.HalfExtents;
        // q's axes expressed in p's frame.
        var rel = Quaternion.Conjugate(p.Rotation) * q.Rotation;
        var m = Matrix4x4.CreateFromQuaternion(rel);
        // Row i of m is q's local axis i in p's frame (System.Numerics rows transform row vectors).
        Span<float> R = stackalloc float[9];
        Span<float> AbsR = stackalloc float[9];
        // Copied transposed, so that the row index is p's axis and the column index is q's.
        R[0] = m.M11; R[1] = m.M21; R[2] = m.M31;
        R[3] = m.M12; R[4] = m.M22; R[5] = m.M32;
        R[6] = m.M13; R[7] = m.M23; R[8] = m.M33;
        // R[i*3+j] = dot(p axis i, q axis j)
        const float eps = 1e-6f;
        // Nearly parallel edges give a cross product near zero, where rounding alone could look
        // like a gap. The padding leans such cases towards overlap.
        for (int i = 0; i < 9; i++) AbsR[i] = MathF.Abs(R[i]) + eps;
        // The centre offset in p's frame, where p is axis-aligned about zero.
        var tw = Vector3.Transform(q.Center - p.Center, Quaternion.Conjugate(p.Rotation));
        Span<float> t = stackalloc float[3];
        t[0] = tw.X; t[1] = tw.Y; t[2] = tw.Z;
        Span<float> a = stackalloc float[3];
        a[0] = ra.X; a[1] = ra.Y; a[2] = ra.Z;
        Span<float> b = stackalloc float[3];
        b[0] = rb.X; b[1] = rb.Y; b[2] = rb.Z;

        // Along p's face axes: half extents 1 and 1 reach 2, so unrotated boxes 2.5 apart are
        // separated, while 2 apart still touch.
        for (int i = 0; i < 3; i++)
        {
            float rA = a[i];
            float rB = b[0] * AbsR[i * 3] + b[1] * AbsR[i * 3 + 1] + b[2] * AbsR[i * 3 + 2];
            if (MathF.Abs(t[i]) > rA + rB) return false;
        }
        // Along q's face axes, column j of R projects both the offset and p's extents.
        for (int j = 0; j < 3; j++)
        {
            float rA = a[0] * AbsR[j] + a[1] * AbsR[3 + j] + a[2] * AbsR[6 + j];
            float rB = b[j];
            float tj = t[0] * R[j] + t[1] * R[3 + j] + t[2] * R[6 + j];
            if (MathF.Abs(tj) > rA + rB) return false;
        }
        for (int i = 0; i < 3; i++)
        {
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (int j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                // The cross product of p's axis i and q's axis j has no part along either, so only
                // the other two extents of each box count. It is not normalised, because both
                // sides of the comparison scale alike.
                float rA = a[i1] * AbsR[i2 * 3 + j] + a[i2] * AbsR[i1 * 3 + j];
                float rB = b[j1] * AbsR[i * 3 + j2] + b[j2] * AbsR[i * 3 + j1];
                float tt = t[i2] * R[i1 * 3 + j] - t[i1] * R[i2 * 3 + j];
                if (MathF.Abs(tt) > rA + rB) return false;
            }
        }
        return true;
    }

    /// <summary>A sphere or capsule against an oriented box.</summary>
    static bool RoundBox(in WorldShape round, in WorldShape box)
    {
        var inv = Quaternion.Conjugate(box.Rotation);
        var a = Vector3.Transform(round.A - box.Center, inv);
        var b = Vector3.Transform(round.B - box.Center, inv);
        var h = box.HalfExtents;
        float r2 = round.Radius * round.Radius;
        float fa = PointBoxDistanceSquared(a, h);
        if (fa <= r2) return true;
        // For a sphere both ends coincide, so the first test has already decided.
        if (Vector3.DistanceSquared(a, b) < 1e-12f) return false;
        float fb = PointBoxDistanceSquared(b, h);
        if (fb <= r2) return true;

        // The squared distance from a point moving along the segment to a convex box is convex in
        // the segment parameter, so a golden-section search finds its minimum.
        const float g = 0.618034f;
        float lo = 0f, hi = 1f;
        float x1 = hi - g * (hi - lo), x2 = lo + g * (hi - lo);
        float f1 = PointBoxDistanceSquared(Vector3.Lerp(a, b, x1), h);
        float f2 = PointBoxDistanceSquared(Vector3.Lerp(a, b, x2), h);
        // Each pass keeps about 0.618 of the interval, so 24 passes narrow it to roughly 1e-5 of
        // the segment.
        for (int it = 0; it < 24; it++)
        {
            if (f1 <= r2 || f2 <= r2) return true;
            // The minimum lies on the side of the smaller sample. One sample is reused, so each
            // pass costs a single new distance.
            if (f1 < f2)
            {
                hi = x2; x2 = x1; f2 = f1;
                x1 = hi - g * (hi - lo);
                f1 = PointBoxDistanceSquared(Vector3.Lerp(a, b, x1), h);
            }
            else
            {
                lo = x1; x1 = x2; f1 = f2;
                x2 = lo + g * (hi - lo);
                f2 = PointBoxDistanceSquared(Vector3.Lerp(a, b, x2), h);
            }
        }
        // The samples from the last pass have not been compared yet.
        return f1 <= r2 || f2 <= r2;
    }

    static float PointBoxDistanceSquared(Vector3 p, Vector3 half)
    {
        // Clamping gives the box's nearest point, and a point inside maps to itself with distance
        // 0. With half extent 1, (3, 0, 0) clamps to (1, 0, 0), giving 4.
        var c = Vector3.Clamp(p, -half, half);
        return Vector3.DistanceSquared(p, c);
    }

    /// <summary>Squared distance between segments p1-q1 and p2-q2 (closest points of two segments).</summary>
    public static float SegmentSegmentDistanceSquared(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = Vector3.Dot(d1, d1);
        float e = Vector3.Dot(d2, d2);
        float f = Vector3.Dot(d2, r);
        float s, t;
        const float eps = 1e-12f;
        if (a <= eps && e <= eps) return Vector3.Dot(r, r);
        if (a <= eps)
        {
            // The first segment is a point, so only the projection onto the second matters.
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= eps)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // Near zero denom means parallel segments, where s can start at 0 and t is then
                // fitted to it.
                s = denom > eps ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // When t falls outside the second segment, it is pinned to that end and s is
                // solved again for it. For (0,0,0)-(2,0,0) and (1,1,0)-(1,3,0), s is 0.5 and t is
                // -0.5; t becomes 0, s stays 0.5 and the result is 1.
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }
        var c1 = p1 + d1 * s;
        var c2 = p2 + d2 * t;
        return Vector3.DistanceSquared(c1, c2);
    }
}
