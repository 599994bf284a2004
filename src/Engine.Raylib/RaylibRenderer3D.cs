using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Zumvo.Engine.Raylib;

/// <summary>
/// <see cref="IRenderer3D"/> on Raylib: each camera draws with depth test into an off-screen picture the size
/// of the window's canvas (in framebuffer pixels), cleared to the camera's colour or to transparent, which is
/// then laid over the canvas with premultiplied blending. The picture always fills the canvas, so cameras
/// keep the canvas's shape as their <see cref="Camera3D.ViewportSize"/> (the default). Meshes are uploaded when first drawn and again when
/// their version changes (up to 65535 vertices each); the shader is compiled at the first camera. Main thread
/// only, between <see cref="RaylibWindow.BeginFrame"/> and <see cref="RaylibWindow.EndFrame"/>.
/// </summary>
public sealed class RaylibRenderer3D : IRenderer3D, IDisposable
{
    // Remaps clip depth from [0, 1] (System.Numerics) to GL's [-1, 1].
    private static readonly Matrix4x4 GlDepth = new(1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 2, 0, 0, 0, -1, 1);

    private readonly RaylibWindow window;
    private readonly Dictionary<Mesh3D, UploadedMesh> meshes = [];
    private readonly HashSet<Mesh3D> refused = [];
    private Shader shader;
    private Material material;
    private bool shaderTried;
    private bool shaderReady;
    private RenderTexture2D picture;
    private bool inCamera;
    private PixelRect? outerScissor;
    private int lightDirLoc, lightColorLoc, ambientLoc, unlitLoc, flipLoc;
    private bool warnedForeignTexture;
    private bool disposed;

    /// <summary>A renderer onto the window's canvas.</summary>
    public RaylibRenderer3D(RaylibWindow window) => this.window = window;

    /// <summary>Meshes uploaded to the GPU so far and still held.</summary>
    public int UploadedMeshCount => meshes.Count;

    /// <inheritdoc />
    public void BeginCamera(Camera3D camera, in Matrix4x4 view, in Matrix4x4 projection, in LightState3D light)
    {
        if (disposed || inCamera || !EnsureShader() || !EnsurePicture()) return;
        inCamera = true;
        outerScissor = ScissorState.Current;
        ScissorState.Clear();
        RL.BeginTextureMode(picture);
        RL.ClearBackground(camera.ClearColor is { } clear ? clear.ToRaylibPremultiplied() : new Raylib_cs.Color(0, 0, 0, 0));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection * GlDepth));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        PremultipliedBlend.Use();

        var direction = light.Direction.LengthSquared() > 0 ? Vector3.Normalize(light.Direction) : -Vector3.UnitY;
        RL.SetShaderValue(shader, lightDirLoc, direction, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(shader, lightColorLoc, Rgb(light.Color) * light.Intensity, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(shader, ambientLoc, Rgb(light.Ambient), ShaderUniformDataType.Vec3);
    }

    /// <inheritdoc />
    public unsafe void DrawMesh(Mesh3D mesh, Material3D surface, in Matrix4x4 world, bool transparent)
    {
        if (!inCamera || !TryGetMesh(mesh, out var uploaded)) return;
        uint textureId;
        var flip = 0;
        switch (surface.Texture)
        {
            case null:
                textureId = Rlgl.GetTextureIdDefault();
                break;
            case IRaylibTexture own when own.TextureId != 0:
                textureId = own.TextureId;
                flip = own.FlipY ? 1 : 0;
                break;
            case IRaylibTexture:
                return; // disposed
            default:
                if (!warnedForeignTexture) Log.Warning($"a {surface.Texture.GetType().Name} is not a texture of this backend: mesh {mesh.Name} not drawn");
                warnedForeignTexture = true;
                return;
        }
        var color = surface.Color;
        material.Maps[0].Texture = new Texture2D { Id = textureId, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        material.Maps[0].Color = new Raylib_cs.Color(color.R, color.G, color.B, (byte)MathF.Round(surface.EffectiveAlpha * 255));
        RL.SetShaderValue(shader, unlitLoc, surface.Unlit ? 1 : 0, ShaderUniformDataType.Int);
        RL.SetShaderValue(shader, flipLoc, flip, ShaderUniformDataType.Int);
        if (transparent) Rlgl.DisableDepthMask();
        RL.DrawMesh(uploaded.Mesh, material, Matrix4x4.Transpose(world));
        if (transparent) Rlgl.EnableDepthMask();
    }

    /// <inheritdoc />
    public void EndCamera()
    {
        if (!inCamera) return;
        inCamera = false;
        Rlgl.DisableDepthTest();
        RL.EndTextureMode();
        ScissorState.Restore(outerScissor);
        var l = window.Layout;
        PremultipliedBlend.Use();
        RL.DrawTexturePro(picture.Texture, new Rectangle(0, 0, picture.Texture.Width, -picture.Texture.Height),
            new Rectangle(l.OffsetX, l.OffsetY, l.ViewportWidth, l.ViewportHeight), Vector2.Zero, 0, Raylib_cs.Color.White);
    }

    /// <summary>Unloads the uploaded meshes, the picture and the shader (while the window is open).</summary>
    public unsafe void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (!RL.IsWindowReady()) return;
        foreach (var m in meshes.Values) RL.UnloadMesh(m.Mesh);
        meshes.Clear();
        if (picture.Id != 0) RL.UnloadRenderTexture(picture);
        if (shaderReady)
        {
            material.Maps[0].Texture = new Texture2D { Id = Rlgl.GetTextureIdDefault() };
            RL.UnloadMaterial(material);
        }
    }

    private static Vector3 Rgb(Color c) => new(c.R / 255f, c.G / 255f, c.B / 255f);

    private bool EnsureShader()
    {
        if (shaderTried) return shaderReady;
        shaderTried = true;
        shader = RL.LoadShaderFromMemory(LitShaderSource.Vertex, LitShaderSource.Fragment);
        if (!RL.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Error("3D shader could not be compiled: the 3D world is not drawn");
            return false;
        }
        lightDirLoc = RL.GetShaderLocation(shader, "lightDir");
        lightColorLoc = RL.GetShaderLocation(shader, "lightColor");
        ambientLoc = RL.GetShaderLocation(shader, "ambient");
        unlitLoc = RL.GetShaderLocation(shader, "unlit");
        flipLoc = RL.GetShaderLocation(shader, "flipV");
        material = RL.LoadMaterialDefault();
        material.Shader = shader;
        shaderReady = true;
        return true;
    }

    private bool EnsurePicture()
    {
        var l = window.Layout;
        var density = RL.GetScreenWidth() > 0 ? RL.GetRenderWidth() / (float)RL.GetScreenWidth() : 1f;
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
        picture = default;
        return false;
    }

    private unsafe bool TryGetMesh(Mesh3D mesh, out UploadedMesh uploaded)
    {
        if (meshes.TryGetValue(mesh, out uploaded) && uploaded.Version == mesh.Version) return true;
        if (uploaded.Mesh.VaoId != 0)
        {
            RL.UnloadMesh(uploaded.Mesh);
            meshes.Remove(mesh);
        }
        if (mesh.VertexCount > ushort.MaxValue + 1)
        {
            if (refused.Add(mesh)) Log.Error($"mesh {mesh.Name}: {mesh.VertexCount} vertices are more than 65536: not drawn");
            return false;
        }
        var m = new Mesh { VertexCount = mesh.VertexCount, TriangleCount = mesh.TriangleCount };
        m.Vertices = (float*)RL.MemAlloc((uint)(mesh.VertexCount * 3 * sizeof(float)));
        m.Normals = (float*)RL.MemAlloc((uint)(mesh.VertexCount * 3 * sizeof(float)));
        m.TexCoords = (float*)RL.MemAlloc((uint)(mesh.VertexCount * 2 * sizeof(float)));
        m.Indices = (ushort*)RL.MemAlloc((uint)(mesh.Indices.Length * sizeof(ushort)));
        mesh.Positions.CopyTo(new Span<Vector3>(m.Vertices, mesh.VertexCount));
        mesh.Normals.CopyTo(new Span<Vector3>(m.Normals, mesh.VertexCount));
        mesh.Uvs.CopyTo(new Span<Vector2>(m.TexCoords, mesh.VertexCount));
        var indices = new Span<ushort>(m.Indices, mesh.Indices.Length);
        var source = mesh.Indices;
        for (var i = 0; i < source.Length; i++) indices[i] = (ushort)source[i];
        RL.UploadMesh(ref m, false);
        if (m.VaoId == 0)
        {
            if (refused.Add(mesh)) Log.Error($"mesh {mesh.Name} could not be uploaded: not drawn");
            RL.UnloadMesh(m);
            return false;
        }
        uploaded = new UploadedMesh(m, mesh.Version);
        meshes[mesh] = uploaded;
        return true;
    }

    private readonly record struct UploadedMesh(Mesh Mesh, int Version);
}
