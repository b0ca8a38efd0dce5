using Workshop.Platform.Scene;

namespace Workshop.Game.Play;

/// <summary>
/// The props of one level that wait to spawn. Every copy is made while the level loads; a
/// prop delivered, binned or taken back goes into the pool again, hidden and reset, and the
/// spawner draws the next one at random from what waits here.
/// </summary>
public sealed class PropPool
{
    readonly List<SceneObject> _waiting = new();

    public int Count => _waiting.Count;

    /// <summary>The prop waiting at <paramref name="index"/> (look-up order; the bots read it).</summary>
    public SceneObject this[int index] => _waiting[index];

    public bool Contains(SceneObject prop) => _waiting.Contains(prop);

    /// <summary>A fresh copy made at load; it waits until it is drawn.</summary>
    internal void Add(SceneObject prop) => _waiting.Add(prop);

    /// <summary>Takes the prop at <paramref name="index"/> out to spawn it.</summary>
    internal SceneObject Take(int index)
    {
        var prop = _waiting[index];
        _waiting.RemoveAt(index);
        return prop;
    }

    /// <summary>Gives a prop back: inactive, every step open, no parent. A prop already waiting stays there once.</summary>
    public void Return(SceneObject prop)
    {
        prop.SetActive(false);
        prop.GetBehaviour<PropBehaviour>()?.Restart();
        prop.SetParent(null, worldPositionStays: true);
        if (!_waiting.Contains(prop)) _waiting.Add(prop);
    }

    /// <summary>Takes one given prop out (a bench that puts props into play by hand).</summary>
    internal bool Remove(SceneObject prop) => _waiting.Remove(prop);

    internal void Clear() => _waiting.Clear();
}
