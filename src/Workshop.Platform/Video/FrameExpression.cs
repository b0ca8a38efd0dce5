/*
 * Computes a placeholder's value by recursive descent, reading the text once from left to right.
 * Evaluate starts at Sum, which calls Product, then Unary, then Atom, so operators handled deeper
 * bind tighter; Atom goes back to Sum for parentheses and arguments. They all advance the same
 * Pos. Malformed text ends in a FormatException, which VideoClip.FromJson turns into a
 * ContentException for the svg field.
 */
using System.Globalization;

namespace Workshop.Platform.Video;

/// <summary>
/// Evaluates the small arithmetic of a clip's frame placeholders: numbers, the variables
/// t (0 to 1 across the clip), f (frame index), n (frame count) and pi, + - * / with
/// parentheses and unary minus, and sin, cos, abs, floor, min, max.
/// </summary>
public static class FrameExpression
{
    public static float Evaluate(string expression, float t, int frame, int frameCount)
    {
        var p = new Parser(expression, t, frame, frameCount);
        float v = p.Sum();
        // Sum stops at the first character it cannot use, so whatever is left is an error: '2 3'
        // yields 2, then fails on the '3' at 2.
        p.SkipSpace();
        if (!p.AtEnd) throw new FormatException($"unexpected '{expression[p.Pos]}' at {p.Pos} in '{expression}'");
        return v;
    }

    ref struct Parser
    {
        readonly string _s;
        readonly float _t;
        readonly int _f, _n;
        public int Pos;

        public Parser(string s, float t, int f, int n)
        {
            _s = s; _t = t; _f = f; _n = n; Pos = 0;
        }

        public readonly bool AtEnd => Pos >= _s.Length;

        public void SkipSpace()
        {
            while (Pos < _s.Length && char.IsWhiteSpace(_s[Pos])) Pos++;
        }

        bool Take(char c)
        {
            // Spaces are consumed even when c does not follow, so callers can try one character
            // after another.
            SkipSpace();
            if (Pos < _s.Length && _s[Pos] == c) { Pos++; return true; }
            return false;
        }

        public float Sum()
        {
            // The loop groups from the left: 8-3-2 is (8-3)-2 = 3.
            float v = Product();
            while (true)
            {
                if (Take('+')) v += Product();
                else if (Take('-')) v -= Product();
                else return v;
            }
        }

        float Product()
        {
            float v = Unary();
            while (true)
            {
                // Dividing by zero gives 0 rather than infinity, so 1/t is 0 on frame 0.
                if (Take('*')) v *= Unary();
                else if (Take('/')) { float d = Unary(); v = d == 0 ? 0 : v / d; }
                else return v;
            }
        }

        /// <summary>
        /// Recursion lets signs stack: --3 is 3, and 2*-3 is -6.
        /// </summary>
        float Unary() => Take('-') ? -Unary() : Atom();

        float Atom()
        {
            SkipSpace();
            if (Take('('))
            {
                float v = Sum();
                if (!Take(')')) throw Error("')' expected");
                return v;
            }
            int start = Pos;
            // Exponents are not collected: 1e3 reads as 1 and the 'e' then fails in Evaluate.
            if (Pos < _s.Length && (char.IsDigit(_s[Pos]) || _s[Pos] == '.'))
            {
                while (Pos < _s.Length && (char.IsDigit(_s[Pos]) || _s[Pos] == '.')) Pos++;
                return float.Parse(_s.AsSpan(start, Pos - start), NumberStyles.Float, CultureInfo.InvariantCulture);
            }
            while (Pos < _s.Length && char.IsLetter(_s[Pos])) Pos++;
            var name = _s.AsSpan(start, Pos - start);
            if (name.Length == 0) throw Error("value expected");
            switch (name)
            {
                case "t": return _t;
                case "f": return _f;
                case "n": return _n;
                case "pi": return MathF.PI;
            }
            if (!Take('(')) throw Error($"unknown name '{name}'");
            float a = Sum();
            float b = 0;
            bool two = Take(',');
            if (two) b = Sum();
            if (!Take(')')) throw Error("')' expected");
            // min and max match only with a second argument; min(3) ends as an unknown function.
            return name switch
            {
                "sin" => MathF.Sin(a),
                "cos" => MathF.Cos(a),
                "abs" => MathF.Abs(a),
                "floor" => MathF.Floor(a),
                "min" when two => MathF.Min(a, b),
                "max" when two => MathF.Max(a, b),
                _ => throw Error($"unknown function '{name}'"),
            };
        }

        readonly FormatException Error(string what) => new($"{what} at {Pos} in '{_s}'");
    }
}
