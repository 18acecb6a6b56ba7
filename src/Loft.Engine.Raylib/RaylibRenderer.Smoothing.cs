using Loft.Engine.Core;
using Loft.Engine.Rendering;
using Rlgl = Raylib_cs.Rlgl;

namespace Loft.Engine.Raylib;

// Edge smoothing: the camera passes and the guide lines are drawn into a multisampled frame buffer
// of the window's size, resolved into the window before the 2D overlay, which stays sharp; where
// the driver has no multisampling, into a texture copied to the window through the edge filter.
public sealed unsafe partial class RaylibRenderer
{
    uint msaaFramebuffer, msaaColor, msaaDepth;
    int msaaSamples, msaaWidth, msaaHeight;
    EdgeFilter? edgeFilter;
    bool multisamplingRefused, smoothingRefused;

    /// <summary>Where the 3D scene is being drawn: the multisampled frame buffer, the edge filter's, or 0 for the window's own.</summary>
    uint SceneTarget { get; set; }

    /// <summary>Samples a pixel for each choice.</summary>
    public static int Samples(AntiAliasing a) => a switch { AntiAliasing.Msaa2 => 2, AntiAliasing.Msaa4 => 4, _ => 1 };

    /// <summary>Smooths edges with the edge filter even where the driver multisamples (to compare the two).</summary>
    public bool EdgeFilterOnly { get; set; }

    void BeginSmoothing(RenderFrame frame)
    {
        var wanted = smoothingRefused ? AntiAliasing.Off : frame.AntiAliasing ?? DefaultAntiAliasing;
        var samples = Samples(wanted);
        var filtered = samples > 1 && (EdgeFilterOnly || multisamplingRefused);
        if (samples == 1 || filtered || msaaSamples != samples || msaaWidth != Width || msaaHeight != Height)
            DisposeMultisampled();
        if (samples > 1 && !filtered && msaaFramebuffer == 0 && !MakeMultisampled(samples, out var why))
        {
            Log.Info($"Multisampling is not available ({why}); edges are smoothed by a filter instead.");
            multisamplingRefused = filtered = true;
        }
        if (!filtered || edgeFilter is { } f && (f.Width != Width || f.Height != Height))
        {
            edgeFilter?.Dispose();
            edgeFilter = null;
        }
        if (filtered && edgeFilter is null && (edgeFilter = EdgeFilter.TryCreate(Width, Height, out var whyNot)) is null)
        {
            Log.Warning($"Anti-aliasing is off: {whyNot}.");
            smoothingRefused = true;
            wanted = AntiAliasing.Off;
        }
        frame.AntiAliasingInEffect = wanted;
        frame.AntiAliasingByFilter = edgeFilter is not null;
        var target = msaaFramebuffer != 0 ? msaaFramebuffer : edgeFilter?.Framebuffer ?? 0;
        if (target == 0)
            return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(target);
        SceneTarget = target;
        Rlgl.ClearColor(0, 0, 0, 255);
        Rlgl.ClearScreenBuffers();
    }

    unsafe void EndSmoothing()
    {
        if (SceneTarget == 0)
            return;
        Rlgl.DrawRenderBatchActive();
        if (edgeFilter is not null)
        {
            Rlgl.BindFramebuffer(GlNative.Framebuffer, 0);
            edgeFilter.Present();
        }
        else
        {
            Rlgl.BindFramebuffer(GlNative.ReadFramebuffer, msaaFramebuffer);
            Rlgl.BindFramebuffer(GlNative.DrawFramebuffer, 0);
            GlNative.BlitFramebuffer(0, 0, Width, Height, 0, 0, Width, Height, GlNative.ColorBufferBit, GlNative.Nearest);
            Rlgl.BindFramebuffer(GlNative.Framebuffer, 0);
        }
        SceneTarget = 0;
    }

    unsafe bool MakeMultisampled(int samples, out string why)
    {
        why = "";
        if (!GlNative.HasRenderbuffers)
        {
            why = "the GL library has no multisampled render buffers";
            return false;
        }
        var max = GlNative.MaxSampleCount();
        if (max < 2)
        {
            why = "the driver has no multisampling";
            return false;
        }
        var asked = samples;
        samples = System.Math.Min(samples, max);
        int w = Width, h = Height;
        var fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0)
        {
            why = "no frame buffer could be made";
            return false;
        }
        uint* buffers = stackalloc uint[2];
        GlNative.GenRenderbuffers(2, buffers);
        GlNative.BindRenderbuffer(GlNative.Renderbuffer, buffers[0]);
        GlNative.RenderbufferStorageMultisample(GlNative.Renderbuffer, samples, GlNative.Rgba8, w, h);
        GlNative.BindRenderbuffer(GlNative.Renderbuffer, buffers[1]);
        GlNative.RenderbufferStorageMultisample(GlNative.Renderbuffer, samples, GlNative.DepthComponent24, w, h);
        GlNative.BindRenderbuffer(GlNative.Renderbuffer, 0);
        Rlgl.EnableFramebuffer(fbo);
        GlNative.FramebufferRenderbuffer(GlNative.Framebuffer, GlNative.ColorAttachment0, GlNative.Renderbuffer, buffers[0]);
        GlNative.FramebufferRenderbuffer(GlNative.Framebuffer, GlNative.DepthAttachment, GlNative.Renderbuffer, buffers[1]);
        Rlgl.DisableFramebuffer();
        (msaaFramebuffer, msaaColor, msaaDepth, msaaSamples, msaaWidth, msaaHeight) = (fbo, buffers[0], buffers[1], asked, w, h);
        if (!Rlgl.FramebufferComplete(fbo))
        {
            DisposeMultisampled();
            why = $"the driver cannot draw {samples} samples a pixel";
            return false;
        }
        return true;
    }

    void DisposeSmoothing()
    {
        DisposeMultisampled();
        edgeFilter?.Dispose();
        edgeFilter = null;
    }

    unsafe void DisposeMultisampled()
    {
        if (msaaFramebuffer == 0)
            return;
        uint* buffers = stackalloc uint[2];
        (buffers[0], buffers[1]) = (msaaColor, msaaDepth);
        // Unloading the frame buffer deletes its depth buffer; the colour buffer goes here. Deleting
        // a name already deleted is ignored.
        Rlgl.UnloadFramebuffer(msaaFramebuffer);
        GlNative.DeleteRenderbuffers(2, buffers);
        msaaFramebuffer = msaaColor = msaaDepth = 0;
        msaaSamples = 0;
    }
}
