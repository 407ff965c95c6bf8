using System.Numerics;

namespace Zelvaro.Engine;

public enum CameraClear
{
    SolidColor = 0,
    Nothing = 1,
}

/// <summary>A ray from a camera into the world; the origin lies on the camera's plane.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction);

/// <summary>
/// An orthographic camera: it shows <see cref="OrthographicSize"/> world units above and below its
/// position, in the part of the screen given by <see cref="Viewport"/> (normalised, from the
/// bottom-left corner). Cameras draw in order of <see cref="Depth"/>.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    [SerializeField] float orthographicSize = 5f;
    [SerializeField] Rect viewport = new(0, 0, 1, 1);
    [SerializeField] Color backgroundColor = new(0.1f, 0.1f, 0.12f, 1f);
    [SerializeField] CameraClear clear = CameraClear.SolidColor;
    [SerializeField] float depth;
    [SerializeField] int cullingMask = -1;

    public float OrthographicSize
    {
        get => orthographicSize;
        set => orthographicSize = MathF.Max(value, 1e-4f);
    }

    public Rect Viewport
    {
        get => viewport;
        set => viewport = value;
    }

    public Color BackgroundColor
    {
        get => backgroundColor;
        set => backgroundColor = value;
    }

    public CameraClear Clear
    {
        get => clear;
        set => clear = value;
    }

    public float Depth
    {
        get => depth;
        set => depth = value;
    }

    /// <summary>Bit mask of the object layers this camera draws.</summary>
    public int CullingMask
    {
        get => cullingMask;
        set => cullingMask = value;
    }

    /// <summary>The camera tagged "MainCamera" (else the first camera) among the enabled ones.</summary>
    public static Camera? Main => Runtime.Current.Rendering.MainCamera;

    /// <summary>The part of the screen it draws, in pixels from the bottom-left corner.</summary>
    public Rect PixelRect
    {
        get
        {
            var screen = Runtime.Current.Screen;
            return new Rect(viewport.x * screen.Width, viewport.y * screen.Height,
                viewport.width * screen.Width, viewport.height * screen.Height);
        }
    }

    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.height <= 0 ? 1f : r.width / r.height;
        }
    }

    public float PixelsPerUnit => PixelRect.height / (2f * orthographicSize);

    /// <summary>World to screen pixels (y up).</summary>
    public Matrix3x2 WorldToScreenMatrix
    {
        get
        {
            var r = PixelRect;
            var p = transform.Position;
            float k = PixelsPerUnit;
            return Matrix3x2.CreateTranslation(-p.X, -p.Y) *
                   Matrix3x2.CreateScale(k) *
                   Matrix3x2.CreateTranslation(r.x + r.width * 0.5f, r.y + r.height * 0.5f);
        }
    }

    public Vector2 WorldToScreenPoint(Vector3 world) => Vector2.Transform(new Vector2(world.X, world.Y), WorldToScreenMatrix);

    public Vector3 ScreenToWorldPoint(Vector2 screen)
    {
        Matrix3x2.Invert(WorldToScreenMatrix, out var inverse);
        var w = Vector2.Transform(screen, inverse);
        return new Vector3(w.X, w.Y, transform.Position.Z);
    }

    public Ray ScreenPointToRay(Vector2 screen) => new(ScreenToWorldPoint(screen), Vector3.UnitZ);

    /// <summary>The world rectangle the camera sees.</summary>
    public Rect WorldView
    {
        get
        {
            var p = transform.Position;
            float h = orthographicSize;
            float w = h * Aspect;
            return new Rect(p.X - w, p.Y - h, w * 2, h * 2);
        }
    }

    protected override void OnEnable() => Runtime.Current.Rendering.Add(this);

    protected override void OnDisable() => Runtime.Current.Rendering.Remove(this);
}
