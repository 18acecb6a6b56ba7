using Loft.Engine.Core;
using Loft.Engine.Rendering;
using Rlgl = Raylib_cs.Rlgl;

namespace Loft.Engine.Raylib;

// Edge smoothing: the camera passes and the guide lines are drawn into a multisampled frame buffer
// of the window's size, resolved into the window before the 2D overlay, which stays sharp.
public sealed unsafe partial class RaylibRenderer
{
    uint msaaFramebuffer, msaaColor, msaaDepth;
    int msaaSamples, msaaWidth, msaaHeight;
    bool smoothingRefused;

    /// <summary>Where the 3D scene is being drawn: the multisampled frame buffer, or 0 for the window's own.</summary>
    uint SceneTarget { get; set; }

    /// <summary>Samples a pixel for each choice.</summary>
    public static int Samples(AntiAliasing a) => a switch { AntiAliasing.Msaa2 => 2, AntiAliasing.Msaa4 => 4, _ => 1 };

    void BeginSmoothing(RenderFrame frame)
    {
        var wanted = smoothingRefused ? AntiAliasing.Off : frame.AntiAliasing ?? DefaultAntiAliasing;
        var samples = Samples(wanted);
        if (samples > 1 && (msaaFramebuffer == 0 || msaaSamples != samples || msaaWidth != Width || msaaHeight != Height))
        {
            DisposeSmoothing();
            if (MakeMultisampled(samples, out var why) is var made && !made)
            {
                Log.Warning($"Anti-aliasing is off: {why}.");
                smoothingRefused = true;
                wanted = AntiAliasing.Off;
            }
        }
        else if (samples == 1 && msaaFramebuffer != 0)
            DisposeSmoothing();
        frame.AntiAliasingInEffect = wanted;
        frame.AntiAliasingByFilter = false;
        if (msaaFramebuffer == 0)
            return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(msaaFramebuffer);
        SceneTarget = msaaFramebuffer;
        Rlgl.ClearColor(0, 0, 0, 255);
        Rlgl.ClearScreenBuffers();
    }

    unsafe void EndSmoothing()
    {
        if (SceneTarget == 0)
            return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(GlNative.ReadFramebuffer, msaaFramebuffer);
        Rlgl.BindFramebuffer(GlNative.DrawFramebuffer, 0);
        GlNative.BlitFramebuffer(0, 0, Width, Height, 0, 0, Width, Height, GlNative.ColorBufferBit, GlNative.Nearest);
        Rlgl.BindFramebuffer(GlNative.Framebuffer, 0);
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
        (msaaFramebuffer, msaaColor, msaaDepth, msaaSamples, msaaWidth, msaaHeight) = (fbo, buffers[0], buffers[1], samples, w, h);
        if (!Rlgl.FramebufferComplete(fbo))
        {
            DisposeSmoothing();
            why = $"the driver cannot draw {samples} samples a pixel";
            return false;
        }
        return true;
    }

    unsafe void DisposeSmoothing()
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
