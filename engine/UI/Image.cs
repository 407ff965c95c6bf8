using System.Numerics;

namespace Zelvaro.Engine.UI;

public enum ImageType
{
    Simple = 0,
    Filled = 3,
}

public enum FillMethod
{
    Horizontal = 0,
    Vertical = 1,
    Radial360 = 4,
}

/// <summary>
/// Shows a sprite stretched over its rectangle (vector sprites are drawn at the rectangle's own
/// size, so rounded corners stay round), or a solid rectangle without one. A filled image shows
/// only the part given by <see cref="FillAmount"/>.
/// </summary>
public sealed class Image : Graphic
{
    static readonly int[] QuadIndices = [0, 1, 2, 0, 2, 3];

    [SerializeField] Sprite? sprite;
    [SerializeField] ImageType type = ImageType.Simple;
    [SerializeField] bool preserveAspect;
    [SerializeField] FillMethod fillMethod = FillMethod.Radial360;
    [SerializeField] int fillOrigin;
    [SerializeField] float fillAmount = 1f;
    [SerializeField] bool fillClockwise = true;

    Sprite? overrideSprite;
    Mesh2D? cachedMesh;
    Sprite? cachedSprite;
    Vector2 cachedSize;
    readonly List<MeshClipper.Vertex> vertices = new();
    readonly List<int> indices = new();
    readonly List<MeshClipper.Vertex> clippedVertices = new();
    readonly List<int> clippedIndices = new();
    readonly List<Vector2> fillPoints = new();
    readonly List<int> fillStarts = new();
    readonly List<MeshClipper.Vertex> clipPolygon = new(8);
    readonly List<MeshClipper.Vertex> clipBuffer = new(8);
    Vector2[] positions = [];
    Vector2[] uvs = [];
    Color[] colors = [];

    public Sprite? Sprite
    {
        get => sprite;
        set => sprite = value;
    }

    /// <summary>Shown instead of <see cref="Sprite"/> while set (sprite-swap transitions).</summary>
    public Sprite? OverrideSprite
    {
        get => overrideSprite ?? sprite;
        set => overrideSprite = value;
    }

    public ImageType Type
    {
        get => type;
        set => type = value;
    }

    public bool PreserveAspect
    {
        get => preserveAspect;
        set => preserveAspect = value;
    }

    public FillMethod FillMethod
    {
        get => fillMethod;
        set => fillMethod = value;
    }

    /// <summary>Horizontal: 0 left, 1 right; vertical: 0 bottom, 1 top; radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int FillOrigin
    {
        get => fillOrigin;
        set => fillOrigin = value;
    }

    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = Mathf.Clamp01(value);
    }

    public bool FillClockwise
    {
        get => fillClockwise;
        set => fillClockwise = value;
    }

    public override Vector2 PreferredSize
    {
        get
        {
            var s = OverrideSprite;
            if (s?.Texture is { } texture)
                return s.TextureRect.size;
            return RectTransform.Size;
        }
    }

    /// <summary>The rectangle drawn in local coordinates (smaller than the object's when the aspect is kept).</summary>
    Rect DrawRect(Sprite? shown)
    {
        var r = RectTransform.Rect;
        if (!preserveAspect || shown is null)
            return r;
        var s = shown.Texture is not null ? shown.TextureRect.size : shown.Size;
        if (s.X <= 0 || s.Y <= 0 || r.width <= 0 || r.height <= 0)
            return r;
        float aspect = s.X / s.Y;
        if (r.width / r.height > aspect)
        {
            float w = r.height * aspect;
            return new Rect(r.center.X - w * 0.5f, r.y, w, r.height);
        }
        float h = r.width / aspect;
        return new Rect(r.x, r.center.Y - h * 0.5f, r.width, h);
    }

    internal override void Draw(RenderContext context, float alpha)
    {
        var shown = OverrideSprite;
        var rect = DrawRect(shown);
        if (rect.width <= 0 || rect.height <= 0)
            return;
        vertices.Clear();
        indices.Clear();
        Texture? texture = null;
        if (shown?.Shape is { } shape)
        {
            var mesh = MeshFor(shown, shape, rect.size);
            var offset = rect.center;
            for (int i = 0; i < mesh.Positions.Length; i++)
                vertices.Add(new MeshClipper.Vertex(mesh.Positions[i] + offset, Vector2.Zero, FinalColor(mesh.Colors[i], alpha)));
            indices.AddRange(mesh.Indices);
        }
        else
        {
            var color = FinalColor(Color.White, alpha);
            Vector2 uvMin = Vector2.Zero, uvMax = Vector2.One;
            if (shown?.Texture is { Width: > 0, Height: > 0 } t)
            {
                texture = t;
                var tr = shown.TextureRect;
                uvMin = new Vector2(tr.x / t.Width, tr.y / t.Height);
                uvMax = new Vector2(tr.xMax / t.Width, tr.yMax / t.Height);
            }
            vertices.Add(new MeshClipper.Vertex(new Vector2(rect.xMin, rect.yMin), new Vector2(uvMin.X, uvMax.Y), color));
            vertices.Add(new MeshClipper.Vertex(new Vector2(rect.xMax, rect.yMin), new Vector2(uvMax.X, uvMax.Y), color));
            vertices.Add(new MeshClipper.Vertex(new Vector2(rect.xMax, rect.yMax), new Vector2(uvMax.X, uvMin.Y), color));
            vertices.Add(new MeshClipper.Vertex(new Vector2(rect.xMin, rect.yMax), new Vector2(uvMin.X, uvMin.Y), color));
            indices.AddRange(QuadIndices);
        }

        IReadOnlyList<MeshClipper.Vertex> drawVertices = vertices;
        IReadOnlyList<int> drawIndices = indices;
        if (type == ImageType.Filled && fillAmount < 1f)
        {
            clippedVertices.Clear();
            clippedIndices.Clear();
            MeshClipper.FillRegions(rect, fillMethod, fillOrigin, fillAmount, fillClockwise, fillPoints, fillStarts);
            var points = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(fillPoints);
            for (int i = 0; i < fillStarts.Count; i++)
            {
                int end = i + 1 < fillStarts.Count ? fillStarts[i + 1] : points.Length;
                MeshClipper.ClipTriangles(vertices, indices, points[fillStarts[i]..end], clippedVertices, clippedIndices, clipPolygon, clipBuffer);
            }
            drawVertices = clippedVertices;
            drawIndices = clippedIndices;
        }
        if (drawIndices.Count == 0)
            return;

        var toScreen = transform.WorldMatrix;
        int n = drawVertices.Count;
        if (positions.Length < n)
        {
            positions = new Vector2[n];
            uvs = new Vector2[n];
            colors = new Color[n];
        }
        for (int i = 0; i < n; i++)
        {
            positions[i] = Vector2.Transform(drawVertices[i].Position, toScreen);
            uvs[i] = drawVertices[i].Uv;
            colors[i] = drawVertices[i].Color;
        }
        var indexSpan = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(drawIndices == indices ? indices : clippedIndices);
        if (texture is not null)
            context.DrawTextured(texture, positions.AsSpan(0, n), uvs.AsSpan(0, n), indexSpan, colors[0]);
        else
            context.DrawVertices(positions.AsSpan(0, n), colors.AsSpan(0, n), indexSpan);
    }

    Mesh2D MeshFor(Sprite shown, VectorShape shape, Vector2 size)
    {
        if (cachedMesh is null || cachedSprite != shown || cachedSize != size)
        {
            cachedMesh = shape.Tessellate(size);
            cachedSprite = shown;
            cachedSize = size;
        }
        return cachedMesh;
    }
}
