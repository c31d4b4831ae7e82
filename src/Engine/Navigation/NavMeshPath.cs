using System.Numerics;

namespace Morrowveil.Engine;

/// <summary>A computed path: its status and its corner points, from the start to the (possibly partial) end.</summary>
public sealed class NavMeshPath
{
    internal readonly List<Vector3> CornerList = new();

    public NavMeshPathStatus Status { get; internal set; } = NavMeshPathStatus.Invalid;

    /// <summary>The start, every turning point, and the end, on the mesh surface. Empty when invalid.</summary>
    public IReadOnlyList<Vector3> Corners => CornerList;

    /// <summary>Length of the path along its corners.</summary>
    public float Length
    {
        get
        {
            float len = 0;
            for (int i = 1; i < CornerList.Count; i++) len += Vector3.Distance(CornerList[i - 1], CornerList[i]);
            return len;
        }
    }

    public void ClearCorners()
    {
        CornerList.Clear();
        Status = NavMeshPathStatus.Invalid;
    }
}
