namespace Zelvaro.Engine;

/// <summary>
/// The enabled cameras and renderers of a running engine. Renderers are kept in drawing order; a
/// frame checks the order in one pass over keys each renderer keeps up to date, and sorts only
/// when something moved out of place.
/// </summary>
public sealed class RenderRegistry
{
    readonly List<Camera> cameras = new();
    readonly List<Camera> cameraOrder = new();
    readonly List<Renderer> renderers = new();
    readonly List<Renderer> visible = new();
    long registrations;

    /// <summary>Kept from frame to frame so drawing does not allocate its buffers again.</summary>
    internal RenderContext? Context;

    public IReadOnlyList<Camera> Cameras => cameras;

    public int RendererCount => renderers.Count;

    /// <summary>How many times the renderers had to be sorted again (a test of "only when the order changes").</summary>
    internal int Sorts { get; private set; }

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

    /// <summary>The enabled cameras by depth; equal depths in the order they were enabled.</summary>
    internal List<Camera> CamerasInDrawOrder()
    {
        cameraOrder.Clear();
        foreach (var camera in cameras)
        {
            int at = cameraOrder.Count;
            while (at > 0 && cameraOrder[at - 1].Depth > camera.Depth)
                at--;
            cameraOrder.Insert(at, camera);
        }
        return cameraOrder;
    }

    /// <summary>Once a frame before the cameras draw: every renderer's pose and sorting keys, then the drawing order.</summary>
    internal void PrepareFrame()
    {
        bool sorted = true;
        Renderer? previous = null;
        foreach (var renderer in renderers)
        {
            renderer.PrepareFrame();
            if (previous is not null && InDrawingOrder(renderer, previous) < 0)
                sorted = false;
            previous = renderer;
        }
        if (sorted)
            return;
        renderers.Sort(InDrawingOrder);
        Sorts++;
    }

    /// <summary>Lower sorting orders first; within one, the farther along z first; then the older.</summary>
    static int InDrawingOrder(Renderer a, Renderer b)
    {
        int order = a.SortingOrder.CompareTo(b.SortingOrder);
        if (order != 0)
            return order;
        int depth = b.SortDepth.CompareTo(a.SortDepth);
        return depth != 0 ? depth : a.registration.CompareTo(b.registration);
    }

    /// <summary>The renderers a camera draws, in drawing order (after <see cref="PrepareFrame"/>).</summary>
    internal List<Renderer> Visible(Camera camera)
    {
        visible.Clear();
        var view = camera.WorldView;
        int mask = camera.CullingMask;
        foreach (var renderer in renderers)
        {
            if ((mask & (1 << (renderer.gameObject.layer & 31))) == 0)
                continue;
            if (renderer.WorldBounds is Rect bounds && !bounds.Overlaps(view))
                continue;
            visible.Add(renderer);
        }
        return visible;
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
        runtime.Rendering.PrepareFrame();
        foreach (var camera in runtime.Rendering.CamerasInDrawOrder())
        {
            var pixels = camera.PixelRect;
            context.PushClip(pixels);
            if (camera.Clear == CameraClear.SolidColor)
                context.ClearViewport(new Rect(pixels.x, screen.Height - pixels.yMax, pixels.width, pixels.height), camera.BackgroundColor);
            var worldToScreen = camera.WorldToScreenMatrix;
            foreach (var renderer in runtime.Rendering.Visible(camera))
                renderer.Draw(context, worldToScreen);
            context.PopClip();
        }
        runtime.Overlay.Draw(context);
        context.Finish();
        backend.EndFrame();
    }
}
