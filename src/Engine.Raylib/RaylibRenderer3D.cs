/*
 * Draws 3D meshes and particle quads into an off-screen picture, then lays that picture over the
 * window. BeginCamera readies the shader and picture, moves output into the picture and sets
 * matrices and light; DrawMesh and DrawBillboards then add to it, and EndCamera returns to the
 * window and composites. The inCamera flag ties these together: when BeginCamera declines, the
 * draws and EndCamera return at once. GPU resources are made on first need and held until Dispose,
 * with uploaded meshes cached by version. The batch, depth mask, blending and scissor are global
 * GL state, so the order of calls around each draw matters.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Zumvo.Engine.Raylib;

/// <summary>
/// <see cref="IRenderer3D"/> on Raylib: each camera draws with depth test into an off-screen picture the size
/// of the window's canvas (in framebuffer pixels), cleared to the camera's colour or to transparent, which is
/// then laid over the canvas with premultiplied blending. The picture always fills the canvas, so cameras
/// keep the canvas's shape as their <see cref="Camera3D.ViewportSize"/> (the default). Meshes are uploaded when first drawn and again when
/// their version changes (up to 65535 vertices each), in place while the counts and the indices stay the same
/// (a trail rewritten every frame); the shader is compiled at the first camera. Particles are
/// camera-facing quads batched into one draw per system, tested against depth without writing it, in
/// premultiplied colour (additive ones with alpha 0, so they add light without covering). Main thread
/// only, between <see cref="RaylibWindow.BeginFrame"/> and <see cref="RaylibWindow.EndFrame"/>.
/// </summary>
public sealed class RaylibRenderer3D : IRenderer3D, IDisposable
{
    // Remaps clip depth from [0, 1] (System.Numerics) to GL's [-1, 1].
    private static readonly Matrix4x4 GlDepth = new(1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 2, 0, 0, 0, -1, 1);

    private readonly RaylibWindow window;
    /// <summary>
    /// Holds a strong reference to each drawn mesh and its GPU copy. An entry leaves when a changed
    /// mesh needs a whole new upload, or on Dispose.
    /// </summary>
    private readonly Dictionary<Mesh3D, UploadedMesh> meshes = [];
    /// <summary>
    /// Meshes whose failure has been logged, so the error appears once per mesh. It does not stop
    /// later attempts.
    /// </summary>
    private readonly HashSet<Mesh3D> refused = [];
    private Shader shader;
    private Material material;
    /// <summary>
    /// Set before the one attempt to compile, so a failure is final for this renderer and is logged
    /// once.
    /// </summary>
    private bool shaderTried;
    private bool shaderReady;
    private RenderTexture2D picture;
    private bool inCamera;
    /// <summary>
    /// The clip in force before BeginCamera, kept for EndCamera to put back.
    /// </summary>
    private PixelRect? outerScissor;
    private int lightDirLoc, lightColorLoc, ambientLoc, unlitLoc, flipLoc, additiveLoc;
    private bool warnedForeignTexture;
    private bool disposed;
    /// <summary>
    /// World-space axes of the latest camera, which DrawBillboards uses to turn its quads towards
    /// the viewer.
    /// </summary>
    private Vector3 cameraRight = Vector3.UnitX;
    private Vector3 cameraUp = Vector3.UnitY;
    private Texture2D dot;
    private bool dotTried;
    private bool warnedForeignParticleTexture;

    // Quads per rlgl batch chunk: well under the default batch buffer.
    private const int ChunkQuads = 2048;
    private const int DotSize = 64;

    /// <summary>
    /// Null means EnsureShader asks the GL context for its version.
    /// </summary>
    private readonly GlVersion? shaderVersion;

    /// <summary>A renderer onto the window's canvas.</summary>
    public RaylibRenderer3D(RaylibWindow window) => this.window = window;

    /// <summary>A renderer whose shader is written for <paramref name="shaderVersion"/> instead of the context's version (for tests).</summary>
    internal RaylibRenderer3D(RaylibWindow window, GlVersion shaderVersion)
    {
        this.window = window;
        this.shaderVersion = shaderVersion;
    }

    /// <summary>Meshes uploaded to the GPU so far and still held.</summary>
    public int UploadedMeshCount => meshes.Count;

    /// <summary>Whole uploads made so far (not counting in-place updates of a mesh's vertices).</summary>
    internal int FullUploads { get; private set; }

    /// <inheritdoc />
    public void BeginCamera(Camera3D camera, in Matrix4x4 view, in Matrix4x4 projection, in LightState3D light)
    {
        // The cheap flags are tested first, so nothing is created on the GPU after Dispose or for
        // a nested camera. A nested call is ignored and the open camera carries on.
        if (disposed || inCamera || !EnsureShader() || !EnsurePicture()) return;
        inCamera = true;
        // Read before Clear removes it. The clip must be gone before ClearBackground, because GL's
        // scissor also limits clears.
        outerScissor = ScissorState.Current;
        ScissorState.Clear();
        RL.BeginTextureMode(picture);
        RL.ClearBackground(camera.ClearColor is { } clear ? clear.ToRaylibPremultiplied() : new Raylib_cs.Color(0, 0, 0, 0));
        // Set after BeginTextureMode, which loads its own 2D matrices. GlDepth turns z into 2z -
        // w: with w = 1, depth 0 becomes -1, 0.5 becomes 0 and 1 stays 1. The transpose converts
        // from row vectors to Raylib's column vectors.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection * GlDepth));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        PremultipliedBlend.Use();
        // The camera's axes in world space: the columns of the view matrix's rotation (row vectors).
        cameraRight = SafeNormal(new Vector3(view.M11, view.M21, view.M31), Vector3.UnitX);
        // Normalising keeps a scale in the view matrix from changing the world size of the quads.
        cameraUp = SafeNormal(new Vector3(view.M12, view.M22, view.M32), Vector3.UnitY);

        // A zero direction would normalise to NaN, so the light then points straight down.
        var direction = light.Direction.LengthSquared() > 0 ? Vector3.Normalize(light.Direction) : -Vector3.UnitY;
        // Light values are set once per camera and stay in the shader for its meshes; DrawMesh
        // sets the per-surface ones. Intensity scales the light colour but not the ambient colour.
        RL.SetShaderValue(shader, lightDirLoc, direction, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(shader, lightColorLoc, Rgb(light.Color) * light.Intensity, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(shader, ambientLoc, Rgb(light.Ambient), ShaderUniformDataType.Vec3);
    }

    /// <inheritdoc />
    public unsafe void DrawMesh(Mesh3D mesh, Material3D surface, in Matrix4x4 world, bool transparent)
    {
        // Outside a camera the test stops before TryGetMesh, so no upload happens there.
        if (!inCamera || !TryGetMesh(mesh, out var uploaded)) return;
        uint textureId;
        var flip = 0;
        switch (surface.Texture)
        {
            case null:
                // Raylib's default texture is a single white pixel, so the surface colour shows
                // unchanged.
                textureId = Rlgl.GetTextureIdDefault();
                break;
            case IRaylibTexture own when own.TextureId != 0:
                textureId = own.TextureId;
                // Render targets keep their rows bottom-up, so the shader is told to flip V for
                // them.
                flip = own.FlipY ? 1 : 0;
                break;
            case IRaylibTexture:
                return; // disposed
            default:
                // Warns once per renderer; later meshes with such a texture are skipped silently.
                if (!warnedForeignTexture) Log.Warning($"a {surface.Texture.GetType().Name} is not a texture of this backend: mesh {mesh.Name} not drawn");
                warnedForeignTexture = true;
                return;
        }
        var color = surface.Color;
        // The one material is rewritten for each mesh. DrawMesh binds the map by its Id, so the
        // texture's real size is not needed here.
        material.Maps[0].Texture = new Texture2D { Id = textureId, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        // Alpha comes from EffectiveAlpha rather than from color.A: 0.5 gives 127.5, which rounds
        // to 128.
        material.Maps[0].Color = new Raylib_cs.Color(color.R, color.G, color.B, (byte)MathF.Round(surface.EffectiveAlpha * 255));
        RL.SetShaderValue(shader, unlitLoc, surface.Unlit ? 1 : 0, ShaderUniformDataType.Int);
        RL.SetShaderValue(shader, flipLoc, flip, ShaderUniformDataType.Int);
        RL.SetShaderValue(shader, additiveLoc, surface.Additive ? 1 : 0, ShaderUniformDataType.Int);
        // A transparent surface is still hidden by nearer ones but must not hide what is drawn
        // after it. DrawMesh draws at once, outside the batch, so switching the mask around this
        // one call is enough.
        if (transparent) Rlgl.DisableDepthMask();
        RL.DrawMesh(uploaded.Mesh, material, Matrix4x4.Transpose(world));
        if (transparent) Rlgl.EnableDepthMask();
    }

    /// <inheritdoc />
    public void DrawBillboards(ReadOnlySpan<Billboard3D> billboards, ITexture? texture, bool additive)
    {
        if (!inCamera || billboards.Length == 0) return;
        uint textureId;
        var flip = false;
        switch (texture)
        {
            case null:
                textureId = EnsureDot();
                break;
            case IRaylibTexture own when own.TextureId != 0:
                textureId = own.TextureId;
                flip = own.FlipY;
                break;
            case IRaylibTexture:
                return; // disposed
            default:
                if (!warnedForeignParticleTexture) Log.Warning($"a {texture.GetType().Name} is not a texture of this backend: particles not drawn");
                warnedForeignParticleTexture = true;
                return;
        }
        // V runs from 0 at the top of an ordinary texture; for bottom-up rows the two ends swap.
        var (top, bottom) = flip ? (1f, 0f) : (0f, 1f);
        // Batched vertices are drawn with the GL state at flush time, so earlier ones must go out
        // before the depth mask changes.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        PremultipliedBlend.Use();
        for (var start = 0; start < billboards.Length; start += ChunkQuads)
        {
            // With 5000 billboards the chunks hold 2048, 2048 and 904 quads.
            var end = Math.Min(billboards.Length, start + ChunkQuads);
            // Flushes first if the chunk's vertices, four per quad, would not fit in the batch.
            Rlgl.CheckRenderBatchLimit((end - start) * 4);
            Rlgl.SetTexture(textureId);
            Rlgl.Begin(DrawMode.Quads);
            for (var i = start; i < end; i++)
            {
                ref readonly var b = ref billboards[i];
                // Size is the full edge length: a size of 2 puts the edges 1 unit from the centre.
                var half = b.Size * 0.5f;
                var right = cameraRight * half;
                var up = cameraUp * half;
                var c = b.Color;
                var a = c.A / 255f;
                // Colour is scaled by alpha before an additive quad's alpha becomes 0, so additive
                // particles still fade. Red 200 with alpha 128 gives 100.
                Rlgl.Color4ub((byte)MathF.Round(c.R * a), (byte)MathF.Round(c.G * a), (byte)MathF.Round(c.B * a), additive ? (byte)0 : c.A);
                // Counter-clockwise as the camera sees it: bottom-left, bottom-right, top-right, top-left.
                Corner(b.Position - right - up, 0f, bottom);
                Corner(b.Position + right - up, 1f, bottom);
                Corner(b.Position + right + up, 1f, top);
                Corner(b.Position - right + up, 0f, top);
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
        // Flushes while depth writes are still off; enabling the mask first would let these quads
        // write depth.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    private static void Corner(Vector3 p, float u, float v)
    {
        // The texture coordinate must come first, because Vertex3f stores the current one with the
        // vertex.
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>
    /// The limit is on the squared length, so vectors of length 1e-6 or less give the fallback, as
    /// do NaN ones.
    /// </summary>
    private static Vector3 SafeNormal(Vector3 v, Vector3 fallback) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : fallback;

    /// <summary>The soft round dot used when a particle system has no texture: white, premultiplied, fading to the rim.</summary>
    private unsafe uint EnsureDot()
    {
        // After a failed attempt this keeps returning the white default texture without trying
        // again.
        if (dotTried) return dot.Id != 0 ? dot.Id : Rlgl.GetTextureIdDefault();
        dotTried = true;
        var pixels = ParticleDot.Pixels(DotSize);
        // The array stays pinned while Raylib uploads from it. The image is not unloaded, since
        // its memory belongs to the garbage collector.
        fixed (byte* p = pixels)
        {
            var image = new Raylib_cs.Image { Data = p, Width = DotSize, Height = DotSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            dot = RL.LoadTextureFromImage(image);
        }
        if (dot.Id == 0)
        {
            Log.Error("particle dot texture could not be made: particles are drawn as squares");
            return Rlgl.GetTextureIdDefault();
        }
        RL.SetTextureFilter(dot, TextureFilter.Bilinear);
        return dot.Id;
    }

    /// <inheritdoc />
    public void EndCamera()
    {
        if (!inCamera) return;
        inCamera = false;
        // Later 2D drawing must not be depth-tested. Nothing is left waiting for the test here, as
        // meshes draw at once and billboards flush themselves.
        Rlgl.DisableDepthTest();
        RL.EndTextureMode();
        // Restored before the picture is drawn, so the earlier clip cuts the picture too.
        ScissorState.Restore(outerScissor);
        var l = window.Layout;
        PremultipliedBlend.Use();
        // The negative source height turns the bottom-up picture upright.
        RL.DrawTexturePro(picture.Texture, new Rectangle(0, 0, picture.Texture.Width, -picture.Texture.Height),
            new Rectangle(l.OffsetX, l.OffsetY, l.ViewportWidth, l.ViewportHeight), Vector2.Zero, 0, Raylib_cs.Color.White);
    }

    /// <summary>Unloads the uploaded meshes, the picture and the shader (while the window is open).</summary>
    public unsafe void Dispose()
    {
        if (disposed) return;
        disposed = true;
        // Without a window there is no GL context to free from, and as disposed is already set, a
        // later call does nothing.
        if (!RL.IsWindowReady()) return;
        foreach (var m in meshes.Values) RL.UnloadMesh(m.Mesh);
        meshes.Clear();
        if (picture.Id != 0) RL.UnloadRenderTexture(picture);
        if (dot.Id != 0) RL.UnloadTexture(dot);
        if (shaderReady)
        {
            // UnloadMaterial also unloads its map textures, except the default one. Swapping that
            // in protects the last surface's texture, which this renderer does not own. The shader
            // is unloaded with the material.
            material.Maps[0].Texture = new Texture2D { Id = Rlgl.GetTextureIdDefault() };
            RL.UnloadMaterial(material);
        }
    }

    private static Vector3 Rgb(Color c) => new(c.R / 255f, c.G / 255f, c.B / 255f);

    private bool EnsureShader()
    {
        if (shaderTried) return shaderReady;
        shaderTried = true;
        var version = shaderVersion ?? Rlgl.GetVersion();
        var (vertex, fragment) = LitShaderSource.For(version);
        shader = RL.LoadShaderFromMemory(vertex, fragment);
        // Raylib can fall back to its default shader when compiling fails, so a valid shader with
        // that id counts as failure.
        if (!RL.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Error($"3D shader could not be compiled for {version}: the 3D world is not drawn");
            return false;
        }
        // These names must match the uniforms in the source from LitShaderSource.
        lightDirLoc = RL.GetShaderLocation(shader, "lightDir");
        lightColorLoc = RL.GetShaderLocation(shader, "lightColor");
        ambientLoc = RL.GetShaderLocation(shader, "ambient");
        unlitLoc = RL.GetShaderLocation(shader, "unlit");
        flipLoc = RL.GetShaderLocation(shader, "flipV");
        additiveLoc = RL.GetShaderLocation(shader, "additive");
        material = RL.LoadMaterialDefault();
        material.Shader = shader;
        shaderReady = true;
        return true;
    }

    private bool EnsurePicture()
    {
        var l = window.Layout;
        // Framebuffer pixels per window unit: 2560 over 1280 gives 2, so a 1280x720 viewport gets
        // a 2560x1440 picture.
        var density = RL.GetScreenWidth() > 0 ? RL.GetRenderWidth() / (float)RL.GetScreenWidth() : 1f;
        // At least one pixel, so an empty viewport still gives a size that can be made.
        var width = Math.Max(1, (int)MathF.Round(l.ViewportWidth * density));
        var height = Math.Max(1, (int)MathF.Round(l.ViewportHeight * density));
        if (picture.Id != 0 && picture.Texture.Width == width && picture.Texture.Height == height) return true;
        if (picture.Id != 0) RL.UnloadRenderTexture(picture);
        picture = RL.LoadRenderTexture(width, height);
        if (RL.IsRenderTextureValid(picture))
        {
            RL.SetTextureFilter(picture.Texture, TextureFilter.Bilinear);
            return true;
        }
        Log.Error($"3D picture {width}x{height} could not be made: the 3D world is not drawn");
        // Id 0 marks the picture as missing, so the next camera tries again, unlike the shader.
        picture = default;
        return false;
    }

    private unsafe bool TryGetMesh(Mesh3D mesh, out UploadedMesh uploaded)
    {
        if (meshes.TryGetValue(mesh, out uploaded) && uploaded.Version == mesh.Version) return true;
        // A failed lookup leaves a default value with VaoId 0, so this branch is for a mesh
        // uploaded at an older version.
        if (uploaded.Mesh.VaoId != 0)
        {
            if (TryUpdateInPlace(mesh, ref uploaded))
            {
                meshes[mesh] = uploaded;
                return true;
            }
            RL.UnloadMesh(uploaded.Mesh);
            meshes.Remove(mesh);
        }
        // Indices are stored as 16 bits: 65536 vertices need indices 0 to 65535, and one more
        // would wrap round.
        if (mesh.VertexCount > ushort.MaxValue + 1)
        {
            if (refused.Add(mesh)) Log.Error($"mesh {mesh.Name}: {mesh.VertexCount} vertices are more than 65536: not drawn");
            return false;
        }
        var hasColors = mesh.Colors.Length > 0;
        var m = new Mesh { VertexCount = mesh.VertexCount, TriangleCount = mesh.TriangleCount };
        // Raylib's allocator is used because UnloadMesh frees these arrays. They are kept after
        // the upload, as TryUpdateInPlace compares and rewrites them.
        m.Vertices = (float*)RL.MemAlloc((uint)(mesh.VertexCount * 3 * sizeof(float)));
        m.Normals = (float*)RL.MemAlloc((uint)(mesh.VertexCount * 3 * sizeof(float)));
        m.TexCoords = (float*)RL.MemAlloc((uint)(mesh.VertexCount * 2 * sizeof(float)));
        if (hasColors) m.Colors = (byte*)RL.MemAlloc((uint)(mesh.VertexCount * 4));
        m.Indices = (ushort*)RL.MemAlloc((uint)(mesh.Indices.Length * sizeof(ushort)));
        CopyVertices(mesh, ref m);
        var indices = new Span<ushort>(m.Indices, mesh.Indices.Length);
        var source = mesh.Indices;
        for (var i = 0; i < source.Length; i++) indices[i] = (ushort)source[i];
        // A mesh changed once is likely to change again: its buffers are made for updates.
        RL.UploadMesh(ref m, mesh.Version > 1);
        if (m.VaoId == 0)
        {
            if (refused.Add(mesh)) Log.Error($"mesh {mesh.Name} could not be uploaded: not drawn");
            // Frees the arrays allocated above. Nothing is cached, so the next draw tries again.
            RL.UnloadMesh(m);
            return false;
        }
        uploaded = new UploadedMesh(m, mesh.Version);
        meshes[mesh] = uploaded;
        FullUploads++;
        return true;
    }

    /// <summary>Rewrites the vertex buffers of an uploaded mesh whose counts, colour presence and indices are unchanged.</summary>
    private static unsafe bool TryUpdateInPlace(Mesh3D mesh, ref UploadedMesh uploaded)
    {
        var m = uploaded.Mesh;
        var hasColors = mesh.Colors.Length > 0;
        // Counts are compared before the indices, since the old array is read below at the new
        // mesh's index length.
        if (m.VertexCount != mesh.VertexCount || m.TriangleCount != mesh.TriangleCount || (m.Colors != null) != hasColors
            || m.Indices == null || m.VboId == null) return false;
        var old = new ReadOnlySpan<ushort>(m.Indices, mesh.Indices.Length);
        var source = mesh.Indices;
        for (var i = 0; i < source.Length; i++)
        {
            // One differing index is enough to require a whole upload, because only vertex buffers
            // are rewritten here.
            if (old[i] != source[i]) return false;
        }
        // The struct is a copy, but its pointers lead to the same arrays that the cached entry
        // holds.
        CopyVertices(mesh, ref m);
        var n = mesh.VertexCount;
        // Buffer numbers follow Raylib's order: 0 positions, 1 texture coordinates, 2 normals, 3
        // colours. Sizes are in bytes, so 100 vertices take 1200 for positions and 800 for texture
        // coordinates.
        RL.UpdateMeshBuffer(m, 0, m.Vertices, n * 3 * sizeof(float), 0);
        RL.UpdateMeshBuffer(m, 1, m.TexCoords, n * 2 * sizeof(float), 0);
        RL.UpdateMeshBuffer(m, 2, m.Normals, n * 3 * sizeof(float), 0);
        if (hasColors) RL.UpdateMeshBuffer(m, 3, m.Colors, n * 4, 0);
        // Recording the version lets the next draw of an unchanged mesh skip all of this.
        uploaded = uploaded with { Version = mesh.Version };
        return true;
    }

    private static unsafe void CopyVertices(Mesh3D mesh, ref Mesh m)
    {
        var n = mesh.VertexCount;
        // Vector3 is three packed floats, matching Raylib's array. CopyTo throws if the source
        // holds more than n items.
        mesh.Positions.CopyTo(new Span<Vector3>(m.Vertices, n));
        mesh.Normals.CopyTo(new Span<Vector3>(m.Normals, n));
        mesh.Uvs.CopyTo(new Span<Vector2>(m.TexCoords, n));
        // Null colours mean the mesh had none when its arrays were allocated.
        if (m.Colors == null) return;
        var colors = mesh.Colors;
        var target = new Span<byte>(m.Colors, n * 4);
        for (var i = 0; i < colors.Length; i++)
        {
            var c = colors[i];
            // Four bytes per vertex in RGBA order, so vertex 5 starts at byte 20.
            target[4 * i] = c.R;
            target[4 * i + 1] = c.G;
            target[4 * i + 2] = c.B;
            target[4 * i + 3] = c.A;
        }
    }

    /// <summary>
    /// Version is the mesh version whose data the GPU buffers hold.
    /// </summary>
    private readonly record struct UploadedMesh(Mesh Mesh, int Version);
}
