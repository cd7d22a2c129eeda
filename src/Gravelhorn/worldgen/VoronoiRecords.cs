using System.Numerics;
using Gravelhorn.Engine;

namespace Gravelhorn.WorldGen;

/// <summary>A triangulation corner. Several vertices may stand at one site, one per use.</summary>
public sealed class Vertex
{
    public Vector3 position;
    public HalfEdge? halfEdge;
    public Triangle? triangle;
    public Vertex? prevVertex;
    public Vertex? nextVertex;
    public bool isReflex;
    public bool isConvex;
    public bool isEar;

    public Vertex(Vector3 position) => this.position = position;

    public override string ToString() => $"({position.X}, {position.Z})";
}

/// <summary>
/// A directed edge of triangle <see cref="t"/> that ends at <see cref="v"/> and starts at the end of
/// <see cref="prevEdge"/>. <see cref="oppositeEdge"/> is its twin in the neighbouring triangle, null on the hull.
/// </summary>
public sealed class HalfEdge
{
    public Vertex v;
    public Triangle? t;
    public HalfEdge? nextEdge;
    public HalfEdge? prevEdge;
    public HalfEdge? oppositeEdge;

    public HalfEdge(Vertex v) => this.v = v;
}

public sealed class Triangle
{
    public Vertex v1;
    public Vertex v2;
    public Vertex v3;
    public HalfEdge? halfEdge;

    public Triangle(Vertex v1, Vertex v2, Vertex v3) { this.v1 = v1; this.v2 = v2; this.v3 = v3; }

    public Triangle(Vector3 v1, Vector3 v2, Vector3 v3) : this(new Vertex(v1), new Vertex(v2), new Vertex(v3)) { }

    public void ChangeOrientation() => (v1, v2) = (v2, v1);

    public override string ToString() => $"[{v1} {v2} {v3}]";
}

/// <summary>An undirected segment between two triangulation vertices.</summary>
public sealed class Edge
{
    public Vertex v1;
    public Vertex v2;
    public bool isIntersecting;

    public Edge(Vertex v1, Vertex v2) { this.v1 = v1; this.v2 = v2; }
}

/// <summary>A clipping line: a point on it and the normal pointing to the side that is kept.</summary>
public sealed class Plane
{
    public Vector3 pos;
    public Vector3 normal;

    public Plane(Vector3 pos, Vector3 normal) { this.pos = pos; this.normal = normal; }
}

/// <summary>One side of a cell, between two circumcentres, belonging to the cell of <see cref="sitePos"/>.</summary>
public sealed class VoronoiEdge
{
    public Vector3 v1;
    public Vector3 v2;
    public Vector3 sitePos;

    public VoronoiEdge(Vector3 v1, Vector3 v2, Vector3 sitePos) { this.v1 = v1; this.v2 = v2; this.sitePos = sitePos; }
}

/// <summary>The cell of one site: its sides and, after clipping, its boundary polygon inside the map.</summary>
public sealed class VoronoiCell
{
    public Vector3 sitePos;
    public Color color = Color.White;
    public List<VoronoiEdge> edges = new();
    /// <summary>The clipped boundary, wound clockwise seen from above; fewer than three points make no zone.</summary>
    public List<Vector3> borderCoordinates = new();

    public VoronoiCell(Vector3 sitePos) => this.sitePos = sitePos;
}
