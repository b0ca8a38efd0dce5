using System.Numerics;

namespace Workshop.Platform.Navigation;

/// <summary>A path over the navigation mesh: its corners from start to end, pulled taut.</summary>
public sealed class NavPath
{
    // Sized for the paths of a workshop so agents do not grow it while they walk.
    internal readonly List<Vector3> CornerList = new(16);
    public IReadOnlyList<Vector3> Corners => CornerList;
    public NavPathStatus Status { get; internal set; } = NavPathStatus.Invalid;

    public void Clear()
    {
        CornerList.Clear();
        Status = NavPathStatus.Invalid;
    }
}
