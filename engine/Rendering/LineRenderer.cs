/*
 * Draws a polyline by building a mesh from its points on the first Draw that needs one and handing
 * it to RenderContext.DrawMesh. Setting Points, Width or Loop drops the mesh, so the next Draw
 * rebuilds it. Colour goes in as a tint and the pose as a matrix stored by OnPoseChanged, so
 * neither costs a rebuild.
 */
using System.Numerics;

namespace Zelvaro.Engine;

/// <summary>A polyline through points in the object's local coordinates.</summary>
public sealed class LineRenderer : Renderer
{
    [SerializeField] Vector2[] points = [];
    [SerializeField] float width = 0.1f;
    [SerializeField] Color color = Color.White;
    [SerializeField] bool loop;

    Mesh2D? mesh;
    Matrix3x2 lineToWorld;

    public Vector2[] Points
    {
        // Gives out a copy, since writes into the live array would bypass the setter and leave the
        // old mesh in use.
        get => (Vector2[])points.Clone();
        set
        {
            points = value ?? [];
            mesh = null;
        }
    }

    public float Width
    {
        get => width;
        set
        {
            width = value;
            mesh = null;
        }
    }

    public Color Color
    {
        get => color;
        set => color = value;
    }

    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            mesh = null;
        }
    }

    internal override void Draw(RenderContext context, Matrix3x2 worldToScreen)
    {
        if (points.Length < 2)
            return;
        mesh ??= BuildMesh();
        context.DrawMesh(mesh, lineToWorld * worldToScreen, SharedMaterial, color);
    }

    internal override void OnPoseChanged() => lineToWorld = transform.WorldMatrix;

    Mesh2D BuildMesh()
    {
        var builder = new MeshBuilder();
        if (loop)
        {
            builder.AddStroke(points, width, Color.White);
        }
        else
        {
            float half = width * 0.5f;
            for (int i = 0; i + 1 < points.Length; i++)
            {
                var a = points[i];
                var b = points[i + 1];
                var d = b - a;
                // Normalising a zero-length segment would give NaN vertices.
                if (d.LengthSquared() < 1e-12f)
                    continue;
                var n = Vector2.Normalize(new Vector2(-d.Y, d.X)) * half;
                var e = Vector2.Normalize(d) * half;
                // Shifting both ends outwards by e makes neighbouring segments overlap at joints:
                // (0,0) to (2,0) at width 1 covers x from -0.5 to 2.5.
                int v0 = builder.AddVertex(a + n - e, Color.White);
                int v1 = builder.AddVertex(a - n - e, Color.White);
                int v2 = builder.AddVertex(b - n + e, Color.White);
                int v3 = builder.AddVertex(b + n + e, Color.White);
                builder.AddTriangle(v0, v1, v2);
                builder.AddTriangle(v0, v2, v3);
            }
        }
        return builder.Build();
    }
}
