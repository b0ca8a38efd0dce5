namespace Workshop.Platform.Ui;

/// <summary>Click listeners of a button: added at run time, never copied with the object.</summary>
public sealed class ButtonClickedEvent
{
    // Room for the usual one or two, made with the button: a panel's buttons hook up their
    // listeners when it first shows, at a level's end among other times.
    readonly List<Action> _listeners = new(2);

    public int Count => _listeners.Count;
    public void AddListener(Action a) => _listeners.Add(a);
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        // Listeners may add or remove listeners; call the ones present when the click came.
        var snapshot = _listeners.ToArray();
        foreach (var a in snapshot) a();
    }
}
