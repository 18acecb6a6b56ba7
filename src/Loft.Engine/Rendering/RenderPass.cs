using System.Runtime.CompilerServices;
using Loft.Engine.Core;
using Loft.Engine.Hosting;

namespace Loft.Engine.Rendering;

/// <summary>Frame step 8: fills a <see cref="RenderFrame"/> from the cameras and renderables of the loaded scenes.</summary>
internal static class RenderPass
{
    // Renderables whose Collect threw, per host: reported once, skipped from then on.
    static readonly ConditionalWeakTable<GameHost, HashSet<IRenderable>> Failed = new();

    static readonly RenderFrame Defaults = new();

    /// <summary>
    /// One pass per enabled camera, lowest depth first (ties keep the order they were enabled in),
    /// each with every renderable whose layer is in the camera's culling mask. The main camera's
    /// view (or the last camera's, when none is tagged) is kept for post-render lines. The first
    /// enabled light sets the frame's light; without one the default light is used.
    /// </summary>
    internal static void Collect(GameHost host, RenderFrame frame)
    {
        var cameras = host.Registry<Camera>();
        var ordered = new List<Camera>(cameras.Count);
        foreach (var c in cameras)
            if (c.IsActiveAndEnabled)
                ordered.Add(c);
        // List.Sort is not stable; OrderBy is.
        var byDepth = ordered.OrderBy(c => c.Depth).ToList();

        var main = Camera.MainOf(host);
        var renderables = host.Registry<IRenderable>();
        var failed = Failed.GetOrCreateValue(host);
        CameraView? fallback = null;
        foreach (var camera in byDepth)
        {
            var view = camera.GetView();
            if (view.Viewport.Width < 1 || view.Viewport.Height < 1)
                continue;
            var pass = frame.AddPass(view);
            var count = renderables.Count;
            for (var i = 0; i < count && i < renderables.Count; i++)
            {
                var r = renderables[i];
                if ((view.CullingMask & (1 << r.Layer)) == 0)
                    continue;
                CollectOne(failed, r, pass.Queue, view);
            }
            BillboardBudget.Apply(pass.Queue, view, frame.BillboardBudget);
            fallback = view;
            if (camera == main)
                frame.MainView = view;
        }
        frame.MainView ??= fallback;

        var light = host.Registry<Light>().FirstOrDefault(l => l.IsActiveAndEnabled);
        if (light is null)
        {
            frame.LightDirection = Defaults.LightDirection;
            frame.LightColor = Defaults.LightColor;
            frame.Ambient = Defaults.Ambient;
        }
        else
        {
            frame.LightDirection = light.Transform.Forward;
            frame.LightColor = light.Color * light.Intensity;
            frame.Ambient = light.Ambient;
        }
    }

    static void CollectOne(HashSet<IRenderable> failed, IRenderable r, RenderQueue queue, in CameraView view)
    {
        if (failed.Count > 0 && failed.Contains(r))
            return;
        try
        {
            r.Collect(queue, view);
        }
        catch (Exception e)
        {
            failed.Add(r);
            var name = r is Component c ? c.Name : r.GetType().Name;
            Log.Error($"Rendering '{name}' failed and it is no longer drawn: {e.Message}");
        }
    }
}
