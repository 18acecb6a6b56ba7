using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Rendering;
using Rl = Raylib_cs;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Loft.Engine.Raylib;

// The sun's shadows: a depth map of the opaque draws in the sun's box round the main camera's
// view, drawn before that camera's pass, which then looks each pixel up in it.
public sealed unsafe partial class RaylibRenderer
{
    /// <summary>Texels a side of the shadow map at each quality.</summary>
    public static int ShadowMapSize(ShadowQuality q) => q == ShadowQuality.High ? 2048 : 1024;

    /// <summary>How far from the camera shadows reach at each quality (further for a camera looking down from high up).</summary>
    public static float ShadowReach(ShadowQuality q) => q == ShadowQuality.High ? 80f : 40f;

    /// <summary>The shadows drawn when the frame asks for none in particular: what this driver affords.</summary>
    public ShadowQuality DefaultShadows { get; }

    /// <summary>The edge smoothing drawn when the frame asks for none in particular: what this driver affords.</summary>
    public AntiAliasing DefaultAntiAliasing { get; }

    long passIndex;
    SurfaceLight light;
    ShadowMap? shadowMap;
    ShadowQuality shadowQuality;
    DepthShader? depth, depthInstanced;
    bool shadowsRefused;

    /// <summary>
    /// The defaults for a driver by its name: a software rasteriser (Mesa's llvmpipe or softpipe,
    /// SwiftShader) fills every pixel on the processor, where even low shadows take the menu from
    /// about 17 to 29 ms of processor time a frame and 4× multisampling quarters the arena's frame
    /// rate, so it starts with neither; a graphics card starts with high shadows and 4×.
    /// </summary>
    internal static (ShadowQuality Shadows, AntiAliasing Smoothing) Defaults(string renderer) =>
        IsSoftware(renderer) ? (ShadowQuality.Off, AntiAliasing.Off) : (ShadowQuality.High, AntiAliasing.Msaa4);

    internal static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("swiftshader", StringComparison.OrdinalIgnoreCase) || renderer.Contains("software", StringComparison.OrdinalIgnoreCase);

    /// <summary>The mesh shader of a variant, made when first asked for; one that does not compile gives way to the plainer one.</summary>
    SurfaceShader? Surface(SurfaceVariant v)
    {
        if (!surfaces.TryGetValue(v, out var s))
            surfaces[v] = s = SurfaceShader.TryLoad(v);
        if (s is null && (v & ~SurfaceVariant.Instanced) != SurfaceVariant.None)
            return Surface(v & SurfaceVariant.Instanced);
        return s;
    }

    SurfaceVariant Variant(Material m)
    {
        if (!m.Lit)
            return SurfaceVariant.None;
        var v = m.Gloss > 0 ? SurfaceVariant.Paint : SurfaceVariant.None;
        if (light.Shadow is not null)
            v |= shadowQuality == ShadowQuality.High ? SurfaceVariant.ShadowsHigh : SurfaceVariant.ShadowsLow;
        return v;
    }

    /// <summary>Makes the map the frame's shadows ask for (or drops it), and says on the frame what is drawn.</summary>
    void ChooseShadows(RenderFrame frame)
    {
        var wanted = frame.Shadows ?? DefaultShadows;
        if (shadowsRefused)
            wanted = ShadowQuality.Off;
        if (wanted == ShadowQuality.Off)
        {
            shadowMap?.Dispose();
            shadowMap = null;
        }
        else if (shadowMap is null || shadowMap.Size != ShadowMapSize(wanted))
        {
            shadowMap?.Dispose();
            depth ??= DepthShader.TryLoad(instanced: false);
            depthInstanced ??= DepthShader.TryLoad(instanced: true);
            string? why = depth is null ? "its shader did not compile" : null;
            shadowMap = depth is null ? null : ShadowMap.TryCreate(ShadowMapSize(wanted), out why);
            if (shadowMap is null)
            {
                Log.Warning($"Shadows are off: the shadow map could not be made ({why}).");
                shadowsRefused = true;
                wanted = ShadowQuality.Off;
            }
        }
        shadowQuality = wanted;
        frame.ShadowsInEffect = wanted;
    }

    /// <summary>
    /// The sun's view round the main camera's, with the shadow map drawn for it from the main
    /// camera's queue: its opaque casters in the sun's box, each in the form its size in map
    /// texels chooses (the texels stand for the sun's pixels). Null without shadows.
    /// </summary>
    ShadowView? DrawShadows(RenderFrame frame)
    {
        if (shadowMap is null || frame.MainView is not { } main)
            return null;
        CameraPass? pass = null;
        foreach (var p in frame.Passes)
            if (p.View == main)
                pass = p;
        if (pass is null || ShadowView.Fit(main, frame.LightDirection, ShadowReach(shadowQuality), shadowMap.Size) is not { } view)
            return null;
        var texels = new PixelScale(new CameraView(view.View, view.Projection, default, new Math.Rect(0, 0, view.MapSize, view.MapSize), false, false, default, 0));
        GatherOpaque(pass.Queue, new Frustum(view.View * view.Projection), texels, casterGroups, casters: true);
        DrawShadowMap(view);
        return view;
    }

    /// <summary>Draws the back faces (as the sun sees them) of the gathered casters into the shadow map.</summary>
    void DrawShadowMap(in ShadowView view)
    {
        Rlgl.DrawRenderBatchActive();
        var projection = Rlgl.GetMatrixProjection();
        var modelView = Rlgl.GetMatrixModelview();
        Rlgl.EnableFramebuffer(shadowMap!.Framebuffer);
        Rlgl.Viewport(0, 0, shadowMap.Size, shadowMap.Size);
        Rlgl.ClearScreenBuffers();
        Rlgl.SetMatrixProjection(RaylibConvert.ToRaylib(view.Projection));
        Rlgl.SetMatrixModelView(RaylibConvert.ToRaylib(view.View));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        // Back faces: a lit face lies in front of its own object's far side, so it never shadows itself.
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullBack);
        material.Maps[(int)Rl.MaterialMapIndex.Normal].Texture = default;
        material.Maps[(int)Rl.MaterialMapIndex.Albedo].Texture = white;
        foreach (var ((mesh, mat), models) in casterGroups)
        {
            var gpu = meshes.Get(mesh, frameIndex);
            if (gpu is not null)
            {
                if (mat.DoubleSided)
                    Rlgl.DisableBackfaceCulling();
                if (Instancing && models.Count >= InstancingThreshold && depthInstanced is not null)
                    DrawDepthInstanced(gpu, models);
                else
                    foreach (var m in models)
                        DrawDepth(gpu, m);
                if (mat.DoubleSided)
                    Rlgl.EnableBackfaceCulling();
            }
            models.Clear();
            freeLists.Add(models);
        }
        casterGroups.Clear();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(CullFront);
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, Width, Height);
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(modelView);
    }

    void DrawDepth(GpuMesh gpu, in Matrix4x4 model)
    {
        material.Shader = depth!.Shader;
        var transform = RaylibConvert.ToRaylib(model);
        foreach (var part in gpu.Parts)
        {
            RL.DrawMesh(part, material, transform);
            draws++;
            triangles += part.TriangleCount;
        }
    }

    unsafe void DrawDepthInstanced(GpuMesh gpu, List<Matrix4x4> models)
    {
        if (instanceBuffer.Length < models.Count)
            instanceBuffer = new Matrix4x4[System.Math.Max(models.Count, instanceBuffer.Length * 2)];
        for (var i = 0; i < models.Count; i++)
            instanceBuffer[i] = RaylibConvert.ToRaylib(models[i]);
        material.Shader = depthInstanced!.Shader;
        fixed (Matrix4x4* p = instanceBuffer)
            foreach (var part in gpu.Parts)
            {
                RL.DrawMeshInstanced(part, material, p, models.Count);
                draws++;
                triangles += (long)part.TriangleCount * models.Count;
            }
    }

    void DisposeShadows()
    {
        shadowMap?.Dispose();
        shadowMap = null;
        depth?.Dispose();
        depthInstanced?.Dispose();
        depth = depthInstanced = null;
    }
}
