namespace Zelvaro.Engine;

/// <summary>The enabled cameras and renderers of a running engine.</summary>
public sealed class RenderRegistry
{
    readonly List<Camera> cameras = new();
    readonly List<Renderer> renderers = new();
    readonly List<Renderer> sortBuffer = new();
    long registrations;

    /// <summary>Kept from frame to frame so drawing does not allocate its buffers again.</summary>
    internal RenderContext? Context;

    public IReadOnlyList<Camera> Cameras => cameras;

    public int RendererCount => renderers.Count;

    internal void Add(Camera camera)
    {
        if (!cameras.Contains(camera))
            cameras.Add(camera);
    }

    internal void Remove(Camera camera) => cameras.Remove(camera);

    internal void Add(Renderer renderer)
    {
        renderer.registration = ++registrations;
        renderers.Add(renderer);
    }

    internal void Remove(Renderer renderer) => renderers.Remove(renderer);

    public Camera? MainCamera
    {
        get
        {
            foreach (var camera in cameras)
                if (camera.gameObject.tag == Camera.MainCameraTag)
                    return camera;
            return cameras.Count > 0 ? cameras[0] : null;
        }
    }

    internal IEnumerable<Camera> CamerasInDrawOrder() =>
        cameras.Select((c, i) => (c, i)).OrderBy(p => p.c.Depth).ThenBy(p => p.i).Select(p => p.c);

    /// <summary>The renderers a camera draws, in drawing order.</summary>
    internal List<Renderer> Visible(Camera camera)
    {
        sortBuffer.Clear();
        var view = camera.WorldView;
        int mask = camera.CullingMask;
        foreach (var renderer in renderers)
        {
            if ((mask & (1 << (renderer.gameObject.layer & 31))) == 0)
                continue;
            if (renderer.WorldBounds is Rect bounds && !bounds.Overlaps(view))
                continue;
            sortBuffer.Add(renderer);
        }
        sortBuffer.Sort(static (a, b) =>
        {
            int order = a.SortingOrder.CompareTo(b.SortingOrder);
            if (order != 0)
                return order;
            int depth = b.transform.Position.Z.CompareTo(a.transform.Position.Z);
            return depth != 0 ? depth : a.registration.CompareTo(b.registration);
        });
        return sortBuffer;
    }
}

/// <summary>Step 5 of the frame: the world cameras, then the overlay.</summary>
static class RenderPipeline
{
    public static void Draw(Runtime runtime)
    {
        var backend = runtime.Renderer;
        var screen = runtime.Screen;
        backend.BeginFrame(screen.Width, screen.Height);
        var context = runtime.Rendering.Context ??= new RenderContext(backend, screen.Width, screen.Height);
        context.Reset(screen.Width, screen.Height);
        foreach (var camera in runtime.Rendering.CamerasInDrawOrder())
        {
            var pixels = camera.PixelRect;
            context.PushClip(pixels);
            if (camera.Clear == CameraClear.SolidColor)
                backend.ClearViewport(new Rect(pixels.x, screen.Height - pixels.yMax, pixels.width, pixels.height), camera.BackgroundColor);
            var worldToScreen = camera.WorldToScreenMatrix;
            foreach (var renderer in runtime.Rendering.Visible(camera))
                renderer.Draw(context, worldToScreen);
            context.PopClip();
        }
        runtime.Overlay.Draw(context);
        backend.EndFrame();
    }
}
