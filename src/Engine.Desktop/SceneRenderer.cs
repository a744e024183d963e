/*
 * Turns the frame loop's renderer list into graphics calls, once per active camera. Draw hands
 * each camera to DrawCamera, which either calls DrawView straight on the camera's target or goes
 * through cached images and Pass. DrawView sets up the view and walks the list; DrawRenderer then
 * picks a mesh path and DrawPart a program and textures for each submesh. The fields _camera and
 * _layer carry the current view down to DrawPart, so the drawing methods only work from inside
 * DrawView. Graphics state such as culling, depth mask and blending is changed around groups of
 * draws and put back afterwards.
 */
using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Draws each camera's view of the renderers: cameras with a target texture first (so images that show them are
/// current), then the screen's, each in depth order. Opaque materials draw first, then blended ones and particles,
/// which test depth without writing it. Meshes go to the graphics card once; skinned meshes take the pose of the
/// frame (<see cref="SkinningMode"/>); materials draw through <see cref="SceneShaders"/>, or through the camera's
/// replacement shader. A camera with image effects, or that keeps depth, draws into an image of its own first; its
/// effects then pass that image on through <see cref="Pass"/> to where the camera draws.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    // The engine's world is left-handed (z forward); the window library's is right-handed: z flips on the way.
    private static readonly Matrix4x4 Flip = Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>
    /// Selects which material slots DrawPart lets through: Blended takes the transparent ones,
    /// while Opaque and DepthNormals both take the rest.
    /// </summary>
    private enum Layer { Opaque, Blended, DepthNormals }

    private readonly TextureCache _textures;
    private readonly GpuMeshes _meshes = new();
    private SceneShaders? _shaders;
    /// <summary>
    /// May grow past MaxBones when a mesh is skinned on the processor; _bones keeps its size
    /// because only the graphics card path fills it.
    /// </summary>
    private Matrix4x4[] _skin = new Matrix4x4[SceneShaders.MaxBones];
    private Matrix4x4[] _bones = new Matrix4x4[SceneShaders.MaxBones];
    private Vector3[] _positions = [], _normals = [], _scratch = [];
    private ParticleVertex[] _particles = new ParticleVertex[256];
    // The camera's own image, its depth and normals, and two images that effects hand on to each other.
    private readonly RenderTexture?[] _images = new RenderTexture?[4];
    /// <summary>
    /// Set only while DrawView runs its loops; DrawPart reads it without a null check.
    /// </summary>
    private Camera? _camera;
    private Layer _layer;

    public SceneRenderer(TextureCache textures)
    {
        _textures = textures;
        Pass = new FullScreenPass(textures);
    }

    public SkinningMode Skinning { get; set; } = SkinningMode.Cpu;

    /// <summary>The full-screen passes of image effects; the window hands it to the frame loop.</summary>
    public FullScreenPass Pass { get; }

    /// <summary>Renderers drawn in the last frame, over all cameras.</summary>
    public int DrawnRenderers { get; private set; }

    public void Draw(FrameLoop loop, float scale)
    {
        // Compiling shaders needs an open window, so the programs are made at the first draw and
        // not in the constructor.
        _shaders ??= new SceneShaders();
        DrawnRenderers = 0;
        var cams = Camera.All;
        for (int i = 0; i < cams.Count; i++)
            if (cams[i].IsActiveAndEnabled && cams[i].TargetTexture != null) DrawCamera(loop, cams[i]);
        for (int i = 0; i < cams.Count; i++)
            if (cams[i].IsActiveAndEnabled && cams[i].TargetTexture == null) DrawCamera(loop, cams[i]);
        _meshes.Sweep();
    }

    private void DrawCamera(FrameLoop loop, Camera cam)
    {
        var effects = cam.Effects;
        // Effects run only when the frame loop blits through this renderer's own Pass, since the
        // textures they read are set on that object.
        bool passes = effects.Count > 0 && loop.Blitter == Pass;
        if (!passes && cam.DepthTextureMode == DepthTextureMode.None)
        {
            DrawView(loop, cam, cam.TargetTexture, Layer.Opaque, ownImage: false);
            return;
        }
        int w = cam.TargetTexture?.Width ?? Raylib.GetScreenWidth(), h = cam.TargetTexture?.Height ?? Raylib.GetScreenHeight();
        var image = Image(0, w, h);
        DrawView(loop, cam, image, Layer.Opaque, ownImage: true);
        Pass.Camera = cam;
        Pass.DepthTexture = _textures.Targets.DepthId(image);
        // Cleared first so that a camera without DepthNormals does not see the image left by an
        // earlier camera.
        Pass.DepthNormalsTexture = 0;
        if ((cam.DepthTextureMode & DepthTextureMode.DepthNormals) != 0)
        {
            var normals = Image(1, w, h);
            DrawView(loop, cam, normals, Layer.DepthNormals, ownImage: true);
            Pass.DepthNormalsTexture = _textures.Targets.TextureId(normals);
        }
        if (!passes)
        {
            Pass.Blit(image, cam.TargetTexture, null);
            return;
        }
        RenderTexture source = image;
        int count = effects.Count;
        // The count is fixed up front to tell which effect is last; the second test keeps the
        // index valid if an effect shortens the list.
        for (int i = 0; i < count && i < effects.Count; i++)
        {
            // Slots 2 and 3 alternate so that no effect reads the image it writes. With three
            // effects: the first goes from slot 0 to 2, the second from 2 to 3, the third from 3
            // to the camera's target.
            var destination = i == count - 1 ? cam.TargetTexture : Image(2 + i % 2, w, h);
            Camera.RenderImage(effects[i], source, destination);
            // A null destination is the screen, which only the last effect can get, and it cannot
            // serve as a source.
            if (destination == null) break;
            source = destination;
        }
        Pass.Camera = null;
    }

    // One of the window's own images at that size, made again when the size changes.
    private RenderTexture Image(int slot, int w, int h)
    {
        // Slots are shared by all cameras, so an image is valid only until the next request for
        // its slot; cameras of different sizes make it anew each time.
        var t = _images[slot];
        if (t != null && t.Width == w && t.Height == h && !t.IsDestroyed) return t;
        if (t != null) EngineObject.DestroyImmediate(t);
        return _images[slot] = new RenderTexture(w, h, 24, "CameraImage" + slot);
    }

    private void DrawView(FrameLoop loop, Camera cam, RenderTexture? target, Layer first, bool ownImage)
    {
        // Everything up to EndTextureMode lands in the target; a null target leaves drawing on the
        // screen.
        if (target != null) Raylib.BeginTextureMode(_textures.Targets.Get(target));
        // A camera that does not clear to a colour keeps what its target already holds, but the
        // renderer's own images are cleared in every case, because they still hold an earlier
        // view.
        if (first == Layer.DepthNormals) Raylib.ClearBackground(new Raylib_cs.Color(128, 128, 255, 255));
        else if (cam.ClearFlags == CameraClear.SolidColor)
        {
            var c = cam.BackgroundColor.To32();
            Raylib.ClearBackground(new Raylib_cs.Color(c.r, c.g, c.b, c.a));
        }
        else if (ownImage) Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        var pos = FlipPoint(cam.Node.Position);
        var cam3 = new Camera3D
        {
            Position = pos,
            Target = pos + FlipPoint(cam.Node.Forward),
            Up = FlipPoint(cam.Node.Up),
            FovY = cam.Orthographic ? cam.OrthographicSize * 2 : cam.FieldOfView,
            Projection = cam.Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective,
        };
        Raylib.BeginMode3D(cam3);
        // Must follow BeginMode3D, which loads a projection with the library's own clip planes.
        // Only the view part of cam3, its position, target and up, survives this call.
        Rlgl.SetMatrixProjection(Projection(cam));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        // The flip mirrors the winding: the engine's front faces turn clockwise on screen, which GL calls back faces.
        Rlgl.SetCullFace(0);
        _camera = cam;
        if (first == Layer.DepthNormals) _shaders!.SetCamera(cam);
        var renderers = loop.Renderers;
        _layer = first;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!Sees(cam, r) || r is ParticleSystemRenderer || !Has(r, blended: false)) continue;
            DrawRenderer(r);
            // Counts draws, not distinct renderers: one with both opaque and blended slots adds
            // one here and one in the blended loop, and a DepthNormals view counts its renderers
            // again.
            DrawnRenderers++;
        }
        if (first != Layer.DepthNormals)
        {
            // Blended things cover what lies behind them, and one another without hiding each other.
            _layer = Layer.Blended;
            // The library batches vertices and draws them later, under whatever state holds by
            // then. Flushing before the depth mask changes, here and after the loop, keeps each
            // batch under its own setting.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            for (int i = 0; i < renderers.Count; i++)
            {
                var r = renderers[i];
                if (!Sees(cam, r)) continue;
                if (r is ParticleSystemRenderer particles) DrawParticles(cam, particles);
                else if (Has(r, blended: true)) DrawRenderer(r);
                else continue;
                DrawnRenderers++;
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }
        _camera = null;
        Rlgl.SetCullFace(1);
        Rlgl.DisableBackfaceCulling();
        Raylib.EndMode3D();
        Rlgl.DisableDepthTest();
        if (target != null) Raylib.EndTextureMode();
    }

    /// <summary>
    /// The layer is a bit position: layer 5 is seen when the mask contains 32.
    /// </summary>
    private static bool Sees(Camera cam, Renderer r) => r.IsActiveAndEnabled && (cam.CullingMask & (1 << r.SceneObject.Layer)) != 0;

    // Whether any of the renderer's slots is blended (or opaque); a renderer without materials draws opaque.
    private static bool Has(Renderer r, bool blended)
    {
        // A slot with a null material counts as opaque. DrawPart applies the same rule; if the two
        // differed, a slot could be missed in both passes.
        int n = r.MaterialCount;
        if (n == 0) return !blended;
        for (int i = 0; i < n; i++)
            if ((r.GetDrawMaterial(i)?.IsTransparent ?? false) == blended) return true;
        return false;
    }

    private void DrawParticles(Camera cam, ParticleSystemRenderer p)
    {
        var mat = p.GetDrawMaterial(0);
        // A replacement shader only decides whether the particles show at all; they are still
        // drawn through the batch.
        if (cam.ReplacementShader != null && cam.ReplacementSubShader(mat) < 0) return;
        // The buffer goes by reference so that BuildQuads can swap in a larger one. Each quad
        // takes four vertices, so 3 quads are read as 12 entries.
        int quads = p.BuildQuads(cam, ref _particles);
        if (quads == 0) return;
        bool additive = mat != null && mat.Shader.Contains("Additive", StringComparison.Ordinal);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        if (additive) Rlgl.SetBlendMode(BlendMode.Additive);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(_textures.Get(p.DrawTexture));
        for (int i = 0; i < quads * 4; i++)
        {
            ref readonly var v = ref _particles[i];
            Rlgl.Color4ub(v.color.r, v.color.g, v.color.b, v.color.a);
            Rlgl.TexCoord2f(v.uv.X, v.uv.Y);
            // These vertices get no model matrix, so z is flipped by hand.
            Rlgl.Vertex3f(v.position.X, v.position.Y, -v.position.Z);
        }
        Rlgl.End();
        // Draws the quads while culling is still off and the additive mode still on; restoring
        // either first would change how they look.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        if (additive) Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
    }

    // The camera's own projection in the window library's terms (its matrices read as GL writes them).
    private static Matrix4x4 Projection(Camera cam)
    {
        float aspect = cam.Aspect, n = cam.NearClip, f = cam.FarClip;
        if (cam.Orthographic)
        {
            // OrthographicSize is half the view's height; the floor avoids dividing by zero.
            float h = MathF.Max(cam.OrthographicSize, 1e-6f);
            return new Matrix4x4(
                1 / (h * aspect), 0, 0, 0,
                0, 1 / h, 0, 0,
                0, 0, -2 / (f - n), -(f + n) / (f - n),
                0, 0, 0, 1);
        }
        // With a near plane of 0 the depth terms become -1 and 0, and every point would land at
        // depth 1, so nothing could be sorted by depth.
        n = MathF.Max(n, 1e-4f);
        // The field of view is vertical and in degrees; dividing by 360 rather than 180 halves the
        // angle. 90 degrees gives 1, 60 degrees about 1.73.
        float t = 1 / MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        return new Matrix4x4(
            t / aspect, 0, 0, 0,
            0, t, 0, 0,
            0, 0, (f + n) / (n - f), 2 * f * n / (n - f),
            0, 0, -1, 0);
    }

    private void DrawRenderer(Renderer r)
    {
        var mesh = r.DrawnMesh;
        if (mesh == null || mesh.Vertices.Length == 0) return;
        if (r is SkinnedMeshRenderer skinned && mesh.IsSkinned)
        {
            int bones = mesh.BindPoses.Length;
            // Meshes with more bones than the shader's array holds are skinned on the processor
            // even in Gpu mode.
            if (Skinning == SkinningMode.Gpu && bones <= SceneShaders.MaxBones)
            {
                skinned.ComputeSkinMatrices(_skin.AsSpan(0, bones));
                // The flip is built into each bone matrix, which is why the parts are then drawn
                // with an identity transform. The transpose turns row-vector matrices into the
                // layout the library reads.
                for (int b = 0; b < bones; b++) _bones[b] = Matrix4x4.Transpose(_skin[b] * Flip);
                var entry = _meshes.Shared(mesh);
                fixed (Matrix4x4* p = _bones)
                    for (int s = 0; s < entry.Parts.Length; s++)
                    {
                        // Mesh is a struct, so this is a copy: the pointer to the pinned array
                        // never reaches the shared entry and is not used after the fixed block.
                        var part = entry.Parts[s].Mesh;
                        part.BoneMatrices = p;
                        part.BoneCount = bones;
                        DrawPart(r, s, part, Matrix4x4.Identity, skinnedShader: true);
                    }
                return;
            }
            int n = mesh.Vertices.Length;
            // The three buffers grow together and never shrink, so they can be longer than this
            // mesh; hence the slices to n below.
            if (_positions.Length < n) { _positions = new Vector3[n]; _normals = new Vector3[n]; _scratch = new Vector3[n]; }
            if (_skin.Length < bones) _skin = new Matrix4x4[bones];
            skinned.Skin(_skin.AsSpan(0, bones), _positions, _normals);
            // The posed vertices belong to one renderer, so they go into its own copy; writing to
            // the shared mesh would bend every other user of it.
            var own = _meshes.Own(r, mesh);
            GpuMeshes.Write(own, _positions.AsSpan(0, n), mesh.Normals.Length == n ? _normals.AsSpan(0, n) : default, _scratch);
            for (int s = 0; s < own.Parts.Length; s++) DrawPart(r, s, own.Parts[s].Mesh, Matrix4x4.Transpose(Flip), skinnedShader: false);
            return;
        }
        var shared = _meshes.Shared(mesh);
        // Row vectors apply the left matrix first: local to world, then the flip, so a world point
        // (1, 2, 3) is drawn at (1, 2, -3).
        var model = Matrix4x4.Transpose(r.Node.LocalToWorld * Flip);
        for (int s = 0; s < shared.Parts.Length; s++) DrawPart(r, s, shared.Parts[s].Mesh, model, skinnedShader: false);
    }

    private void DrawPart(Renderer r, int submesh, Raylib_cs.Mesh part, Matrix4x4 transform, bool skinnedShader)
    {
        int count = r.MaterialCount;
        // Submeshes beyond the last material reuse it: three submeshes with two materials take 0,
        // 1 and 1.
        var mat = count == 0 ? null : r.GetDrawMaterial(Math.Min(submesh, count - 1));
        if ((mat?.IsTransparent ?? false) != (_layer == Layer.Blended)) return;
        var cam = _camera!;
        SceneShaders.Program program;
        if (cam.ReplacementShader != null)
        {
            if (cam.ReplacementSubShader(mat) < 0) return;
            // A replacement name without a program falls back to the material's own shader.
            program = _shaders!.Replacement(cam.ReplacementShader.Name, skinnedShader) ?? _shaders.For(mat?.Shader ?? "", skinnedShader);
        }
        else if (_layer == Layer.DepthNormals) program = _shaders!.DepthNormals(skinnedShader);
        else program = _shaders!.For(mat?.Shader ?? "", skinnedShader);
        // The struct is copied but its Maps pointer still leads to the program's maps, so values
        // written here last into the next draw. That is why both maps are set every time, with
        // white standing in for a missing texture.
        var rm = program.Material;
        var main = mat?.MainTexture ?? Engine.Texture2D.White;
        var c = (mat?.Color ?? Engine.Color.White).To32();
        rm.Maps[0].Texture = Window(main);
        rm.Maps[0].Color = new Raylib_cs.Color(c.r, c.g, c.b, c.a);
        rm.Maps[1].Texture = Window(mat?.GetTexture("_MaskTex") ?? Engine.Texture2D.White);
        if (mat != null) SceneShaders.Apply(program, mat, unlit: IsUnlit(mat.Shader));
        Raylib.DrawMesh(part, rm, transform);
    }

    private static bool IsUnlit(string shader) => shader.StartsWith("Unlit/", StringComparison.Ordinal) || shader.StartsWith("UI/", StringComparison.Ordinal);

    /// <summary>
    /// Wraps the cached id for the library without owning it; looking up the id may upload the
    /// texture first.
    /// </summary>
    private Raylib_cs.Texture2D Window(Engine.Texture t) => new()
    {
        Id = _textures.Get(t),
        Width = t.Width,
        Height = t.Height,
        Mipmaps = 1,
        Format = PixelFormat.UncompressedR8G8B8A8,
    };

    private static Vector3 FlipPoint(Vector3 v) => new(v.X, v.Y, -v.Z);

    public void Dispose()
    {
        // Null when nothing was ever drawn. The texture cache came from the caller and is left to
        // it.
        _shaders?.Dispose();
        Pass.Dispose();
        foreach (var t in _images)
            if (t != null) EngineObject.DestroyImmediate(t);
    }
}
