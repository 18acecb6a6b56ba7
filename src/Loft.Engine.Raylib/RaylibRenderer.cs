using System.Numerics;
using Loft.Engine.Core;
using Loft.Engine.Hosting;
using Loft.Engine.Rendering;
using Loft.Engine.Text;
using Rl = Raylib_cs;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Loft.Engine.Raylib;

/// <summary>
/// Draws a <see cref="RenderFrame"/> in the Raylib window. Each camera pass is cleared and drawn
/// into its viewport: opaque meshes (instanced when many share a mesh and material), transparent
/// meshes by sorting order and then back to front, billboards (gathered into one dynamic buffer
/// per run of one texture and blend mode, drawn with one upload and one call), the pass's lines. Then the
/// post-render lines with the main camera, then the 2D overlay, then a screenshot if one was asked
/// for. GPU copies of meshes and textures are cached and unloaded when unused or on dispose.
/// Must be made after the window opened and used on the window's thread.
/// </summary>
public sealed unsafe partial class RaylibRenderer : IRenderDevice
{
    /// <summary>Draws of one mesh with one material from this many on are sent as one instanced draw.</summary>
    public const int InstancingThreshold = 8;

    // rlgl's names for the faces glCullFace drops.
    const int CullFront = 0, CullBack = 1;

    readonly MeshCache meshes = new(RaylibMeshDevice.Instance);
    readonly TextureCache textures = new();
    readonly FontAtlas? atlas = Fonts.Typeface is { } face ? new FontAtlas(face) : null;
    readonly Dictionary<SurfaceVariant, SurfaceShader?> surfaces = new();
    readonly Rl.Texture2D white;
    Rl.Material material;
    Rl.Texture2D particleTexture;
    BillboardMesh? billboardMesh;
    long frameIndex;
    bool disposed;

    readonly Dictionary<(Mesh, Material), List<Matrix4x4>> opaqueGroups = new();
    readonly Dictionary<(Mesh, Material), List<Matrix4x4>> casterGroups = new();
    readonly List<List<Matrix4x4>> freeLists = new();
    readonly List<(MeshDraw Draw, float Distance)> transparent = new();
    readonly List<(BillboardBatch Batch, int Index)> billboardOrder = new();
    Matrix4x4[] instanceBuffer = new Matrix4x4[256];
    Matrix4x4 savedProjection, savedModelView;
    Frustum frustum;

    public RaylibRenderer()
    {
        if (!RL.IsWindowReady())
            throw new InvalidOperationException("RaylibRenderer needs an open window.");
        Surface(SurfaceVariant.None);
        Surface(SurfaceVariant.Instanced);
        (DefaultShadows, DefaultAntiAliasing) = Defaults(GlNative.RendererName());
        material = RL.LoadMaterialDefault();
        white = new Rl.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR8G8B8A8 };
        var disc = RL.GenImageGradientRadial(32, 32, 0.15f, new Rl.Color(255, 255, 255, 255), new Rl.Color(255, 255, 255, 0));
        particleTexture = RL.LoadTextureFromImage(disc);
        RL.UnloadImage(disc);
        RL.SetTextureFilter(particleTexture, Rl.TextureFilter.Bilinear);
    }

    public int Width => RL.GetScreenWidth();
    public int Height => RL.GetScreenHeight();

    /// <summary>Sends groups of draws sharing a mesh and material as one instanced draw (on by default).</summary>
    public bool Instancing { get; set; } = true;

    /// <summary>
    /// The opaque triangles sent between two flushes (0: none but the frame's own). A software
    /// rasteriser (llvmpipe) sets up triangles on the calling thread and fills them on its own
    /// threads only once flushed: flushing along the way fills the first triangles while the rest
    /// are still being set up, where otherwise it all waited for the end of the frame (on the 40 ×
    /// 40 designer city, about 64 → 72 fps). A hardware driver takes a flush as one more submission.
    /// </summary>
    public long FlushTriangles { get; set; } = DefaultFlushTriangles;

    public const long DefaultFlushTriangles = 10_000;

    long flushedAt;

    /// <summary>Draw calls and triangles of the last frame drawn.</summary>
    public RenderStats LastFrame { get; private set; }

    /// <summary>
    /// Counted by the mesh and billboard draws; lines, the sky gradient and the overlay are left
    /// out.
    /// </summary>
    int draws;
    long triangles;

    /// <summary>Meshes currently held on the GPU.</summary>
    public int CachedMeshCount => meshes.Count;

    /// <summary>Glyph atlases held on the GPU (one per text size drawn lately, with its outline copy) and their bytes.</summary>
    public (int Count, long Bytes) TextAtlases => atlas?.Held ?? (0, 0);

    public void Render(RenderFrame frame)
    {
        if (disposed)
            return;
        frameIndex++;
        draws = 0;
        triangles = 0;
        flushedAt = 0;
        RL.BeginDrawing();
        // The shadow map first: drawn before the window's picture is begun, a software rasteriser
        // need not finish and reload that picture around it.
        ChooseShadows(frame);
        var shadow = DrawShadows(frame);
        RL.ClearBackground(new Rl.Color(0, 0, 0, 255));
        BeginSmoothing(frame);
        foreach (var pass in frame.Passes)
            DrawPass(pass, frame, shadow);
        if (frame.MainView is { } main && frame.PostRender.Lines.Count > 0)
        {
            Begin3D(main);
            // Guide lines show over the scene.
            Rlgl.DisableDepthTest();
            DrawLines(frame.PostRender.Lines);
            End3D();
        }
        EndSmoothing();
        if (frame.SceneCapture is { } capture)
        {
            frame.SceneCapture = null;
            capture(RL.GetScreenWidth(), RL.GetScreenHeight(), ReadScreen());
        }
        DrawOverlay(frame.Overlay);
        if (frame.ScreenshotPath is { } path)
        {
            frame.ScreenshotPath = null;
            frame.ScreenshotFailure = WriteScreenshot(path);
        }
        var presenting = System.Diagnostics.Stopwatch.GetTimestamp();
        RL.EndDrawing();
        LastFrame = new RenderStats(draws, triangles, System.Diagnostics.Stopwatch.GetElapsedTime(presenting).TotalMilliseconds);
        if (frameIndex % 60 == 0)
        {
            meshes.Evict(frameIndex);
            textures.Evict(frameIndex);
            atlas?.Evict(frameIndex);
        }
    }

    // Camera passes ----------------------------------------------------------------------------

    void DrawPass(CameraPass pass, RenderFrame frame, ShadowView? sun)
    {
        var v = pass.View;
        passIndex++;
        // The main camera's pass has the sun's shadows; the others (a UI camera, a replay inset) go without.
        var shadow = frame.MainView is { } main && main == v ? sun : null;
        var dir = frame.LightDirection.LengthSquared() > 1e-12f ? Vector3.Normalize(frame.LightDirection) : -Vector3.UnitY;
        light = new SurfaceLight(dir, new Vector3(frame.LightColor.R, frame.LightColor.G, frame.LightColor.B),
            System.Math.Clamp(frame.Ambient, 0f, 1f), v.Position, shadow);
        var frustum = new Frustum(v.View * v.Projection);
        this.frustum = frustum;
        GatherOpaque(pass.Queue, frustum, new PixelScale(v));
        Clear(v);
        Begin3D(v);
        DrawOpaque();
        DrawTransparent(pass.Queue, frustum, v.Position);
        DrawBillboards(pass.Queue, v);
        DrawLines(pass.Queue.Lines);
        End3D();
    }

    /// <summary>
    /// Runs before Begin3D, because the sky gradient is drawn in window pixels with the 2D
    /// matrices. OpenGL's clear ignores the viewport but obeys the scissor, which therefore keeps
    /// other cameras' areas intact.
    /// </summary>
    void Clear(in CameraView v)
    {
        if (!v.ClearColor && !v.ClearDepth)
            return;
        var (x, glY, w, h) = GlViewport(v.Viewport);
        // Shapes queued earlier must be drawn before the scissor can cut them.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, glY, w, h);
        if (v.ClearColor)
        {
            var (r, g, b, a) = v.Background.ToBytes();
            Rlgl.ClearColor(r, g, b, a);
            // This clears depth too, so a view with ClearColor set gets fresh depth whatever
            // ClearDepth says.
            Rlgl.ClearScreenBuffers();
            if (v.Skybox)
            {
                // The top is a quarter of the way to black and the bottom 55% of the way to white:
                // a channel of 0.4 becomes 0.3 above and 0.73 below.
                var zenith = Math.Color.Lerp(v.Background, Math.Color.Black, 0.25f).WithAlpha(1);
                var horizon = Math.Color.Lerp(v.Background, Math.Color.White, 0.55f).WithAlpha(1);
                // Opaque, so drawn without blending: the rasteriser need not read back what it covers.
                Rlgl.DisableColorBlend();
                RL.DrawRectangleGradientV((int)v.Viewport.X, (int)v.Viewport.Y, w, h, zenith.ToRaylib(), horizon.ToRaylib());
                // Flushed while blending and the scissor are still set for the gradient; left
                // queued, it would be drawn under later state.
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableColorBlend();
            }
        }
        else
        {
            // rlgl clears colour and depth together; masking colour leaves depth only.
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }
        Rlgl.DisableScissorTest();
    }

    (int X, int GlY, int W, int H) GlViewport(Math.Rect r)
    {
        int x = (int)MathF.Round(r.X), y = (int)MathF.Round(r.Y);
        // A viewport that rounds to nothing still gets one pixel, so the size is never zero or
        // negative.
        int w = System.Math.Max(1, (int)MathF.Round(r.Width)), h = System.Math.Max(1, (int)MathF.Round(r.Height));
        // OpenGL counts y from the bottom: in a window 600 high, a viewport at y 0 with height 200
        // starts at 400.
        return (x, Height - y - h, w, h);
    }

    void Begin3D(in CameraView v)
    {
        // What is queued so far belongs to the old matrices, so it is drawn before they change.
        Rlgl.DrawRenderBatchActive();
        savedProjection = Rlgl.GetMatrixProjection();
        savedModelView = Rlgl.GetMatrixModelview();
        var (x, glY, w, h) = GlViewport(v.Viewport);
        Rlgl.Viewport(x, glY, w, h);
        // The engine's matrices are for row vectors, so both are transposed on the way to rlgl.
        Rlgl.SetMatrixProjection(RaylibConvert.ToRaylib(v.Projection));
        Rlgl.SetMatrixModelView(RaylibConvert.ToRaylib(v.View));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        // The view mirrors z, and our front faces are clockwise on screen: OpenGL calls them back faces.
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);
    }

    /// <summary>
    /// Flushes first, while the pass's matrices and depth state still apply to queued lines, then
    /// restores the 2D state. Culling, blending and the depth mask are reset as well, whatever the
    /// draw methods left. The depth mask matters to the next Clear: OpenGL clears no depth while it
    /// is off.
    /// </summary>
    void End3D()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(CullBack);
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.SetBlendMode(Rl.BlendMode.Alpha);
        Rlgl.Viewport(0, 0, Width, Height);
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
    }

    static bool Visible(in Frustum frustum, Mesh mesh, in Matrix4x4 model) => frustum.Intersects(mesh.Bounds, model);

    /// <summary>
    /// Sorts the opaque draws of <paramref name="queue"/> in <paramref name="frustum"/> into
    /// <paramref name="groups"/> of one mesh and material, in the form their size in
    /// <paramref name="pixels"/> chooses (none under a pixel or two), leaving out those that
    /// cast no shadow when <paramref name="casters"/>.
    /// </summary>
    void GatherOpaque(RenderQueue queue, in Frustum frustum, in PixelScale pixels, Dictionary<(Mesh, Material), List<Matrix4x4>> groups, bool casters)
    {
        foreach (var d in queue.Meshes)
        {
            if (d.Material.Blend != BlendMode.Opaque || (casters && !d.Material.CastsShadows))
                continue;
            // The frustum test of Frustum.Intersects(bounds, model), with the scales kept for the detail choice.
            var scale = MeshDetail.AxisScales(d.Model);
            var b = d.Mesh.Bounds;
            var center = Vector3.Transform(b.Center, d.Model);
            var largest = MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
            var radius = b.Extents.Length() * largest;
            if (!frustum.Intersects(center, radius))
                continue;
            // Small on screen: a cheaper form, or nothing below a pixel or two.
            if (MeshDetail.Choose(d.Mesh, scale, center, radius, pixels) is { } mesh)
                Group(groups, (mesh, d.Material), mesh.FacesCamera ? pixels.Facing(center, largest) : d.Model);
        }
    }

    void GatherOpaque(RenderQueue queue, in Frustum frustum, in PixelScale pixels) => GatherOpaque(queue, frustum, pixels, opaqueGroups, casters: false);

    void Group(Dictionary<(Mesh, Material), List<Matrix4x4>> groups, (Mesh, Material) key, in Matrix4x4 model)
    {
        if (!groups.TryGetValue(key, out var list))
        {
            list = freeLists.Count > 0 ? Pop(freeLists) : new List<Matrix4x4>();
            groups[key] = list;
        }
        list.Add(model);
    }

    void DrawOpaque()
    {
        foreach (var ((mesh, mat), models) in opaqueGroups)
        {
            var gpu = meshes.Get(mesh, frameIndex);
            if (gpu is not null)
            {
                if (Instancing && models.Count >= InstancingThreshold && Surface(Variant(mat) | SurfaceVariant.Instanced) is not null)
                    DrawInstanced(gpu, mat, models);
                else
                    foreach (var m in models)
                        DrawSingle(gpu, mat, m);
            }
            models.Clear();
            freeLists.Add(models);
            if (FlushTriangles > 0 && triangles - flushedAt >= FlushTriangles)
            {
                Rlgl.DrawRenderBatchActive();
                GlFlush.Run();
                flushedAt = triangles;
            }
        }
        opaqueGroups.Clear();
    }

    /// <summary>
    /// Removes the last list, which shifts no others; the caller checks that there is one.
    /// </summary>
    static List<Matrix4x4> Pop(List<List<Matrix4x4>> lists)
    {
        var l = lists[^1];
        lists.RemoveAt(lists.Count - 1);
        return l;
    }

    void DrawTransparent(RenderQueue queue, in Frustum frustum, Vector3 cameraPosition)
    {
        foreach (var d in queue.Meshes)
            if (d.Material.Blend != BlendMode.Opaque && Visible(frustum, d.Mesh, d.Model))
                transparent.Add((d, d.DistanceSquaredTo(cameraPosition)));
        if (transparent.Count == 0)
            return;
        transparent.Sort(static (a, b) =>
        {
            var c = a.Draw.SortingOrder.CompareTo(b.Draw.SortingOrder);
            if (c == 0)
                c = a.Draw.Material.RenderQueueOffset.CompareTo(b.Draw.Material.RenderQueueOffset);
            return c != 0 ? c : b.Distance.CompareTo(a.Distance);
        });
        Rlgl.DisableDepthMask();
        foreach (var (d, _) in transparent)
        {
            var gpu = meshes.Get(d.Mesh, frameIndex);
            if (gpu is null)
                continue;
            Rlgl.SetBlendMode(d.Material.Blend == BlendMode.Additive ? Rl.BlendMode.Additive : Rl.BlendMode.Alpha);
            DrawSingle(gpu, d.Material, d.Model);
        }
        Rlgl.SetBlendMode(Rl.BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        transparent.Clear();
    }

    Rl.Material Prepare(Material m, bool instanced)
    {
        var shader = Surface(Variant(m) | (instanced ? SurfaceVariant.Instanced : SurfaceVariant.None));
        var tex = m.MainTexture is { } t ? textures.Get(t, frameIndex) : null;
        material.Shader = shader?.Shader ?? new Rl.Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        material.Maps[(int)Rl.MaterialMapIndex.Albedo].Texture = tex ?? white;
        material.Maps[(int)Rl.MaterialMapIndex.Albedo].Color = m.Color.ToRaylib();
        material.Maps[(int)Rl.MaterialMapIndex.Normal].Texture = shader is { Shadowed: true } && shadowMap is not null ? shadowMap.Texture : default;
        shader?.BeginPass(passIndex, light);
        shader?.SetSurface(m.Lit, m.DoubleSided, m.Emission, m.Gloss, m.AlphaCutoff);
        if (m.DoubleSided)
            Rlgl.DisableBackfaceCulling();
        else
            Rlgl.EnableBackfaceCulling();
        return material;
    }

    void DrawSingle(GpuMesh gpu, Material m, in Matrix4x4 model)
    {
        var mat = Prepare(m, instanced: false);
        var transform = RaylibConvert.ToRaylib(model);
        var parts = gpu.Parts;
        var chunks = gpu.Geometry!.Chunks;
        if (m.DepthOffset != 0f)
            GlPolygonOffset.Set(m.DepthOffset);
        for (var i = 0; i < parts.Length; i++)
        {
            // Big meshes come in blocks: the ones out of view are skipped.
            if (parts.Length > 1 && !frustum.Intersects(chunks[i].Bounds, model))
                continue;
            RL.DrawMesh(parts[i], mat, transform);
            draws++;
            triangles += parts[i].TriangleCount;
        }
        if (m.DepthOffset != 0f)
            GlPolygonOffset.Set(0f);
    }

    void DrawInstanced(GpuMesh gpu, Material m, List<Matrix4x4> models)
    {
        if (instanceBuffer.Length < models.Count)
            instanceBuffer = new Matrix4x4[System.Math.Max(models.Count, instanceBuffer.Length * 2)];
        for (var i = 0; i < models.Count; i++)
            instanceBuffer[i] = RaylibConvert.ToRaylib(models[i]);
        var mat = Prepare(m, instanced: true);
        if (m.DepthOffset != 0f)
            GlPolygonOffset.Set(m.DepthOffset);
        fixed (Matrix4x4* p = instanceBuffer)
            foreach (var part in gpu.Parts)
            {
                RL.DrawMeshInstanced(part, mat, p, models.Count);
                draws++;
                triangles += (long)part.TriangleCount * models.Count;
            }
        if (m.DepthOffset != 0f)
            GlPolygonOffset.Set(0f);
    }

    // Billboards and lines ---------------------------------------------------------------------

    const int LinesPerBatch = 2048;

    void DrawBillboards(RenderQueue queue, in CameraView v)
    {
        if (queue.Billboards.Count == 0)
            return;
        for (var i = 0; i < queue.Billboards.Count; i++)
            billboardOrder.Add((queue.Billboards[i], i));
        billboardOrder.Sort(static (a, b) =>
        {
            var c = a.Batch.SortingOrder.CompareTo(b.Batch.SortingOrder);
            return c != 0 ? c : a.Index.CompareTo(b.Index);
        });
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        billboardMesh ??= new BillboardMesh();
        material.Shader = new Rl.Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        material.Maps[(int)Rl.MaterialMapIndex.Albedo].Color = new Rl.Color(255, 255, 255, 255);
        material.Maps[(int)Rl.MaterialMapIndex.Normal].Texture = default;
        // Batches in order; runs of them with one texture and blend mode go out as one draw.
        Vector3 right = v.Right, up = v.Up;
        uint runTexture = 0;
        var runBlend = BlendMode.Opaque;
        foreach (var (batch, _) in billboardOrder)
        {
            if (batch.Items.Count == 0)
                continue;
            var tex = batch.Texture is { } t ? textures.Get(t, frameIndex) ?? white : particleTexture;
            if (tex.Id != runTexture || batch.Blend != runBlend)
            {
                DrawBillboardRun();
                runTexture = tex.Id;
                runBlend = batch.Blend;
                material.Maps[(int)Rl.MaterialMapIndex.Albedo].Texture = tex;
                Rlgl.SetBlendMode(batch.Blend == BlendMode.Additive ? Rl.BlendMode.Additive : Rl.BlendMode.Alpha);
            }
            var items = batch.Items;
            for (var i = 0; i < items.Count; i++)
            {
                var b = items[i];
                if (!float.IsFinite(b.Center.X) || !float.IsFinite(b.Center.Y) || !float.IsFinite(b.Center.Z) || !float.IsFinite(b.Size))
                    continue;
                var (sin, cos) = MathF.SinCos(b.Rotation);
                var half = b.Size / 2;
                var r = (right * cos + up * sin) * half;
                var u = (up * cos - right * sin) * half;
                var (cr, cg, cb, ca) = b.Color.ToBytes();
                billboardMesh.Add(b.Center - r + u, b.Center - r - u, b.Center + r - u, b.Center + r + u, cr, cg, cb, ca);
                if (billboardMesh.Full)
                    DrawBillboardRun();
            }
        }
        DrawBillboardRun();
        Rlgl.SetBlendMode(Rl.BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        billboardOrder.Clear();
    }

    /// <summary>
    /// Draws with the material as the current run left it, and needs billboardMesh to exist. Draw
    /// empties the buffer, so a second call in a row adds nothing to the counts.
    /// </summary>
    void DrawBillboardRun()
    {
        var quads = billboardMesh!.Draw(material);
        if (quads == 0)
            return;
        draws++;
        triangles += 2L * quads;
    }

    /// <summary>
    /// Queues the lines in blocks, so 5000 become 2048, 2048 and 904. They reach the screen when
    /// the batch is flushed, at the latest in End3D.
    /// </summary>
    static void DrawLines(List<LineSegment> lines)
    {
        for (var start = 0; start < lines.Count; start += LinesPerBatch)
        {
            var end = System.Math.Min(lines.Count, start + LinesPerBatch);
            // Asks for two vertices per line before Begin, so that rlgl flushes a nearly full
            // batch between blocks and not inside one.
            Rlgl.CheckRenderBatchLimit((end - start) * 2);
            Rlgl.Begin(Rl.DrawMode.Lines);
            for (var i = start; i < end; i++)
            {
                var l = lines[i];
                var (r, g, b, a) = l.Color.ToBytes();
                Rlgl.Color4ub(r, g, b, a);
                Rlgl.Vertex3f(l.From.X, l.From.Y, l.From.Z);
                Rlgl.Vertex3f(l.To.X, l.To.Y, l.To.Z);
            }
            Rlgl.End();
        }
    }

    // Screenshot ----------------------------------------------------------------------------------

    /// <summary>Writes the screen to <paramref name="path"/>; returns why it could not, or null.</summary>
    /// <summary>What is drawn so far, RGBA rows from the top.</summary>
    static unsafe byte[] ReadScreen()
    {
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        try
        {
            var bytes = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            return bytes;
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    static string? WriteScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        string full;
        try
        {
            full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Screenshot couldn't be written to '{path}': {e.Message}");
            return e.Message;
        }
        var image = RL.LoadImageFromScreen();
        try
        {
            var why = WriteImage(image, full);
            if (why is not null)
                Log.Error($"Screenshot couldn't be written to '{full}': {why}");
            else
                Log.Info($"Screenshot written to {full}.");
            return why;
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    /// <summary>
    /// Encodes <paramref name="image"/> by the extension of <paramref name="full"/> and writes it
    /// through a temporary file, so a full disk or an unwritable folder is an error and never an
    /// empty or cut picture under the name (raylib's own export does not see failed writes).
    /// Returns why it was not written, or null.
    /// </summary>
    static string? WriteImage(Rl.Image image, string full)
    {
        int size = 0;
        var type = System.Text.Encoding.UTF8.GetBytes(Path.GetExtension(full) + "\0");
        byte* data;
        fixed (byte* t = type)
            data = RL.ExportImageToMemory(image, (sbyte*)t, &size);
        if (data is null || size <= 0)
            return "only PNG files (.png) are written";
        var temp = full + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                stream.Write(new ReadOnlySpan<byte>(data, size));
            File.Move(temp, full, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try
            {
                File.Delete(temp);
            }
            catch (IOException)
            {
                // A temporary file that cannot be removed is left; the picture under the name is not.
            }
            return e.Message;
        }
        finally
        {
            RL.MemFree(data);
        }
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        meshes.Dispose();
        textures.Dispose();
        atlas?.Dispose();
        foreach (var s in surfaces.Values)
            s?.Dispose();
        surfaces.Clear();
        DisposeShadows();
        DisposeSmoothing();
        billboardMesh?.Dispose();
        billboardMesh = null;
        if (particleTexture.Id != 0)
            RL.UnloadTexture(particleTexture);
        particleTexture = default;
        // The shared material's maps are Raylib's allocation; its shader and textures are unloaded above.
        RL.MemFree(material.Maps);
        material = default;
    }
}
