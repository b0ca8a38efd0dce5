using System.Numerics;
using Workshop.Platform.Rendering;

namespace Workshop.Platform.Animation;

/// <summary>
/// The materials one controller's colour curves write into: copies owned by the controller, so
/// a curve never writes into a shared material asset. A material swapped in later (a prop's
/// next skin) is copied in turn, once per distinct material.
/// </summary>
internal sealed class MaterialCopies
{
    Material?[] _perBinding = [];
    Dictionary<Material, Material>? _copies;
    HashSet<Material>? _owned;

    /// <summary>Room for <paramref name="bindings"/> bindings; copies made so far are kept for reuse.</summary>
    public void Allocate(int bindings) => _perBinding = new Material?[bindings];

    /// <summary>
    /// The renderer's material as this controller's copy, put on the renderer. When the binding
    /// gets a copy it did not have, <paramref name="rest"/> becomes the copy's colour.
    /// </summary>
    public Material Own(int binding, MeshRenderer r, ref Vector4 rest)
    {
        var current = r.Material;
        if (current is not null && ReferenceEquals(current, _perBinding[binding])) return current;
        _owned ??= new HashSet<Material>(ReferenceEqualityComparer.Instance);
        if (current is not null && _owned.Contains(current))
        {
            // Another binding of this controller already owns it (two paths, one renderer).
            _perBinding[binding] = current;
            return current;
        }
        _copies ??= new Dictionary<Material, Material>(ReferenceEqualityComparer.Instance);
        Material copy;
        if (current is null) copy = new Material();
        else if (_copies.TryGetValue(current, out var known))
        {
            copy = known;
            copy.Color = current.Color;
        }
        else
        {
            copy = new Material(current);
            _copies[current] = copy;
        }
        _owned.Add(copy);
        var c = copy.Color;
        rest = new Vector4(c.R, c.G, c.B, c.A);
        _perBinding[binding] = copy;
        r.Material = copy;
        return copy;
    }
}
