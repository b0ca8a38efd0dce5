using System.Numerics;

namespace Workshop.Platform.Navigation;

public enum NavPathStatus { Complete, Partial, Invalid }

/// <summary>A path over the navigation mesh: its corners from start to end, pulled taut.</summary>
public sealed class NavPath
{
    internal readonly List<Vector3> CornerList = new();
    public IReadOnlyList<Vector3> Corners => CornerList;
    public NavPathStatus Status { get; internal set; } = NavPathStatus.Invalid;

    public void Clear()
    {
        CornerList.Clear();
        Status = NavPathStatus.Invalid;
    }
}
