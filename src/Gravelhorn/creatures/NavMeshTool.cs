using System.Collections.Concurrent;
using System.Numerics;
using Gravelhorn.Engine;
using Gravelhorn.Engine.Navigation;

namespace Gravelhorn;

/// <summary>One path request and, once completed, its answer.</summary>
public sealed class NavMeshToolPath
{
    public Vector3 from;
    public Vector3 to;
    /// <summary>Navigation areas the path may cross (bit n = area n).</summary>
    public int layerMask;
    public bool completed;
    /// <summary>The query was accepted and the path reaches <see cref="to"/>.</summary>
    public bool success;
    /// <summary>The corners from the start to the end (or as far as the path goes), whatever the outcome.</summary>
    public Vector3[] path = Array.Empty<Vector3>();

    internal Action<NavMeshToolPath>? callback;
}

/// <summary>
/// The path queries of creatures and player characters. A request is answered on the caller's thread before
/// <see cref="CalculatePath"/> returns, so the caller's handler has run by then; without a navigation mesh every
/// request fails and the caller steers straight at its destination.
/// </summary>
public static class NavMeshTool
{
    /// <summary>Requests waiting for their answer, oldest first.</summary>
    public static readonly ConcurrentQueue<NavMeshToolPath> thread_list = new();

    private static readonly NavMeshPath _query = new();

    public static void CalculatePath(Vector3 from, Vector3 to, int layerMask, Action<NavMeshToolPath>? callback)
    {
        thread_list.Enqueue(new NavMeshToolPath { from = from, to = to, layerMask = layerMask, callback = callback });
        // Oldest first: a handler that asks again is answered after the request it answers.
        while (thread_list.TryDequeue(out var request)) Answer(request);
    }

    private static void Answer(NavMeshToolPath request)
    {
        var accepted = NavMesh.FindPath(request.from, request.to, request.layerMask, _query);
        request.success = accepted && _query.status == NavMeshPathStatus.Complete;
        request.path = _query.corners;
        request.completed = true;
        var callback = request.callback;
        request.callback = null;
        try { callback?.Invoke(request); }
        catch (Exception e) { Log.Error("A path handler failed: " + e); }
    }
}
