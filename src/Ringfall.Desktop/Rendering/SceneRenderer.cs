using System.Numerics;

using Raylib_cs;

using Ringfall.Desktop.Ui;
using Ringfall.Engine;

using Camera = Ringfall.Engine.Camera;
using Color = Ringfall.Engine.Color;
using EngineMaterial = Ringfall.Engine.Material;
using EngineMesh = Ringfall.Engine.Mesh;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace Ringfall.Desktop.Rendering;

/// <summary>
/// Draws one frame of the engine's scene: background, the main camera's 3D view (opaque meshes, then
/// see-through ones back to front, then particles), the UI, and the scene-change fade over everything.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private struct DrawEntry
    {
        public MeshRenderer Renderer;
        public RlMesh Mesh;
        public Matrix4x4 World;
        public Color Tint;
        public float Depth;
    }

    private sealed class FarthestFirst : IComparer<DrawEntry>
    {
        public static readonly FarthestFirst Instance = new();
        public int Compare(DrawEntry a, DrawEntry b) => b.Depth.CompareTo(a.Depth);
    }

    /// <summary>Copies of one mesh drawn alike in one instanced draw: the tower's segments, whole or flying.</summary>
    private sealed class Batch
    {
        public RlMesh Mesh;
        public bool Lit;
        public float Emission;
        // Sized when the batch is made for every renderer of the scene, the most one batch can hold, so a
        // frame with more debris than any before never grows it in the middle of play.
        public Matrix4x4[] Transforms = [];
        public DrawEntry First;
        public int Count;

        public void Add(in DrawEntry e, float gloss)
        {
            if (Count == 0) First = e;
            if (Count == Transforms.Length) Array.Resize(ref Transforms, Math.Max(64, Count * 2));
            Matrix4x4 m = ViewMath.ToRaylib(ViewMath.Model(e.World));
            // The bottom row of an affine model matrix is free: it carries this copy's colour and gloss.
            m.M41 = e.Tint.R;
            m.M42 = e.Tint.G;
            m.M43 = e.Tint.B;
            m.M44 = gloss;
            Transforms[Count++] = m;
        }
    }

    private const int MinDrawListCapacity = 2048;

    /// <summary>Copies of one mesh drawn one by one cost more than one instanced draw from this many on.</summary>
    private const int MinBatch = 2;

    private readonly Log _log;
    private readonly MeshCache _meshes = new();
    private readonly TextureCache _textures = new();
    private readonly SceneShader _shader = new();
    private readonly SceneShader _instancedShader = new(instanced: true);
    private readonly Dictionary<(uint Vao, bool Lit, float Emission), Batch> _batches = new();
    private readonly List<Batch> _batchList = new();
    private readonly ParticlePainter _particles = new();
    private readonly UiPainter _ui;
    private readonly List<DrawEntry> _opaque = new(512);
    private readonly List<DrawEntry> _transparent = new(64);
    private readonly Vector3[] _lightDirs = new Vector3[SceneShader.MaxLights];
    private readonly Vector3[] _lightColors = new Vector3[SceneShader.MaxLights];
    private readonly RlTexture _white;
    private RlMaterial _material;
    private RlMaterial _instancedMaterial;
    private bool _cullFront;
    private int _frame;
    private string? _capturePath;
    private int _captureFrame;

    public SceneRenderer(Log log)
    {
        _log = log;
        _material = Raylib.LoadMaterialDefault();
        _white = _material.Maps[0].Texture;
        _material.Shader = _shader.Shader;
        if (!_shader.IsCustom) log.Warn("The scene shader did not compile; meshes are drawn unlit.");
        _instancedMaterial = Raylib.LoadMaterialDefault();
        _instancedMaterial.Shader = _instancedShader.Shader;
        if (_shader.IsCustom && !_instancedShader.IsCustom) log.Warn("The instanced scene shader did not compile; repeated meshes are drawn one by one.");
        string? gpu = GpuInfo.Renderer();
        if (GpuInfo.IsSoftware(gpu))
        {
            // On a CPU rasteriser four samples a pixel cost more than the rest of the frame together.
            GpuInfo.DisableMultisample();
            TextureMips.OnCpu = true;
            log.Info($"Software renderer ({gpu}): drawing without multisampling, mipmaps made on the CPU.");
        }
        _ui = new UiPainter(log, _textures);
    }

    /// <summary>Frames drawn so far.</summary>
    public int FramesDrawn => _frame;

    /// <summary>Looks at a frame's UI once it is drawn (the developer tools' contrast check).</summary>
    public Ui.IUiFrameProbe? UiProbe
    {
        get => _ui.Probe;
        set => _ui.Probe = value;
    }

    /// <summary>Mesh draw calls of the last frame, an instanced draw counting once (for diagnostics).</summary>
    public int MeshDraws { get; private set; }

    /// <summary>Meshes drawn in the last frame, each copy of an instanced draw counting once.</summary>
    public int MeshesDrawn { get; private set; }

    public int ParticlesDrawn => _particles.DrawnLastFrame;

    /// <summary>True once the requested screenshot has been written (or failed, see <see cref="CaptureSucceeded"/>).</summary>
    public bool CaptureDone { get; private set; }

    public bool CaptureSucceeded { get; private set; }

    /// <summary>Saves the picture of frame <paramref name="frame"/> (counted from 1) as a PNG before it is shown.</summary>
    public void RequestCapture(string path, int frame)
    {
        _capturePath = path;
        _captureFrame = Math.Max(1, frame);
    }

    public void Draw(Host host)
    {
        Raylib.BeginDrawing();
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        EffectsWorld fx = host.Effects;
        Camera? cam = fx.MainCamera;
        GradientBackground? bg = fx.Background;

        Color clear = cam is not null && bg is null ? cam.BackgroundColor : Color.Black;
        Raylib.ClearBackground(RlConvert.ToRl(clear with { A = 1 }));
        if (bg is not null) Raylib.DrawRectangleGradientV(0, 0, w, h, RlConvert.ToRl(bg.Top), RlConvert.ToRl(bg.Bottom));

        MeshDraws = 0;
        MeshesDrawn = 0;
        if (cam is not null) Draw3D(fx, cam, w, h);

        _ui.Draw(host);

        if (fx.FadeAlpha > 0.001f) Raylib.DrawRectangle(0, 0, w, h, RlConvert.ToRl(fx.FadeColor, MathX.Clamp01(fx.FadeAlpha)));

        _frame++;
        if (_capturePath is not null && !CaptureDone && _frame >= _captureFrame) Capture(_capturePath);
        Raylib.EndDrawing();

        _meshes.EndFrame();
        _textures.EndFrame();
        _ui.EndFrame();
    }

    private void Draw3D(EffectsWorld fx, Camera cam, int screenW, int screenH)
    {
        Vector4 rect = cam.Rect;
        int vx = (int)MathF.Round(Math.Clamp(rect.X, 0, 1) * screenW);
        int vy = (int)MathF.Round(Math.Clamp(rect.Y, 0, 1) * screenH);
        int vw = Math.Max(1, (int)MathF.Round(Math.Clamp(rect.Z, 0, 1) * screenW));
        int vh = Math.Max(1, (int)MathF.Round(Math.Clamp(rect.W, 0, 1) * screenH));
        float aspect = vw / (float)vh;

        Vector3 position = cam.Transform.Position + cam.ShakeOffset;
        Quaternion rotation = cam.Transform.Rotation;
        (Vector3 eye, Vector3 target, Vector3 up) = ViewMath.CameraFrame(position, rotation);
        (float near, float far) = ViewMath.ClipPlanes(cam.NearClip, cam.FarClip);
        Matrix4x4 view = ViewMath.View(eye, target, up);
        Matrix4x4 projection = cam.Orthographic
            ? ViewMath.Orthographic(cam.OrthographicSize, aspect, near, far)
            : ViewMath.Perspective(cam.FieldOfView, aspect, near, far);

        // What BeginMode3D does, but with our own matrices and the camera's viewport.
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(vx, vy, vw, vh);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(ViewMath.ToRaylib(projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(ViewMath.ToRaylib(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        SetCullFront(false, force: true);

        SetLights(fx, eye);
        _batchList.Clear();
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, rotation);
        Collect(fx, position, forward);

        for (int i = 0; i < _opaque.Count; i++) DrawEntryMesh(_opaque[i]);
        DrawBatches();

        if (_transparent.Count > 0)
        {
            _transparent.Sort(FarthestFirst.Instance);
            Rlgl.DisableDepthMask();
            for (int i = 0; i < _transparent.Count; i++) DrawEntryMesh(_transparent[i]);
            Rlgl.EnableDepthMask();
        }

        Camera3D billboardCamera = new(eye, target, up, cam.FieldOfView, cam.Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective);
        _particles.Draw(fx, billboardCamera, _textures);

        SetCullFront(false, force: true);
        Raylib.EndMode3D();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        _opaque.Clear();
        _transparent.Clear();
    }

    private void SetLights(EffectsWorld fx, Vector3 eyeGl)
    {
        IReadOnlyList<Light> lights = fx.Lights;
        int count = 0;
        Vector3 ambient = Vector3.One;
        for (int i = 0; i < lights.Count && count < SceneShader.MaxLights; i++)
        {
            Light l = lights[i];
            if (l.IsDestroyed || !l.GameObject.ActiveInHierarchy) continue;
            if (count == 0) ambient = RlConvert.Rgb(l.Ambient);
            Vector3 dir = l.Direction;
            _lightDirs[count] = ViewMath.ToGl(dir.LengthSquared() > 1e-8f ? Vector3.Normalize(dir) : -Vector3.UnitY);
            _lightColors[count] = RlConvert.Rgb(l.Color, MathF.Max(0, l.Intensity));
            count++;
        }
        // Without any light a lit surface shows its own colour rather than going black.
        _shader.SetFrame(eyeGl, ambient, _lightDirs.AsSpan(0, count), _lightColors.AsSpan(0, count));
        _instancedShader.SetFrame(eyeGl, ambient, _lightDirs.AsSpan(0, count), _lightColors.AsSpan(0, count));
    }

    private void Collect(EffectsWorld fx, Vector3 cameraPos, Vector3 cameraForward)
    {
        IReadOnlyList<MeshRenderer> renderers = fx.Renderers;
        // Room for every renderer of the scene, made when the scene is first drawn rather than when play grows:
        // at least a floor that a long fire-mode smash at a late level stays under (its debris doubles the
        // renderers of the first frame), so the lists are not grown in the middle of play.
        _opaque.EnsureCapacity(Math.Max(MinDrawListCapacity, renderers.Count));
        _transparent.EnsureCapacity(Math.Max(MinDrawListCapacity, renderers.Count));
        for (int i = 0; i < renderers.Count; i++)
        {
            MeshRenderer r = renderers[i];
            if (!r.IsVisible) continue;
            EngineMesh mesh = r.Mesh!;
            if (!_meshes.TryGet(mesh, out RlMesh gpu)) continue;
            Matrix4x4 world = r.Transform.LocalToWorld;
            Color tint = r.EffectiveColor;
            if (tint.A <= 0.002f) continue;
            DrawEntry e = new() { Renderer = r, Mesh = gpu, World = world, Tint = tint };
            if (r.Transparent || tint.A < 0.999f)
            {
                Vector3 centre = Vector3.Transform((mesh.BoundsMin + mesh.BoundsMax) * 0.5f, world);
                e.Depth = Vector3.Dot(centre - cameraPos, cameraForward);
                _transparent.Add(e);
            }
            else if (CanBatch(r.Material!, world))
            {
                EngineMaterial m = r.Material!;
                bool lit = m.Shader == ShaderKind.Lit;
                float emission = MathF.Max(0, m.Emission);
                (uint, bool, float) key = (gpu.VaoId, lit, emission);
                if (!_batches.TryGetValue(key, out Batch? batch))
                {
                    batch = new Batch { Mesh = gpu, Lit = lit, Emission = emission, Transforms = new Matrix4x4[Math.Max(64, renderers.Count)] };
                    _batches[key] = batch;
                }
                if (batch.Count == 0) _batchList.Add(batch);
                batch.Add(e, MathX.Clamp01(m.Gloss));
            }
            else
            {
                _opaque.Add(e);
            }
        }
    }

    /// <summary>Untextured opaque meshes that do not mirror go into instanced draws, one per mesh and look.</summary>
    private bool CanBatch(EngineMaterial m, in Matrix4x4 world) =>
        _instancedShader.IsCustom && _shader.IsCustom && m.Texture is null && !ViewMath.Flips(world);

    private void DrawBatches()
    {
        SetCullFront(false, force: false);
        for (int b = 0; b < _batchList.Count; b++)
        {
            Batch batch = _batchList[b];
            if (batch.Count < MinBatch)
            {
                DrawEntryMesh(batch.First);
            }
            else
            {
                _instancedMaterial.Maps[0].Texture = _white;
                _instancedShader.SetDraw(Vector4.One, Vector2.One, batch.Lit, 0, batch.Emission);
                Raylib.DrawMeshInstanced(batch.Mesh, _instancedMaterial, batch.Transforms, batch.Count);
                MeshDraws++;
                MeshesDrawn += batch.Count;
            }
            batch.Count = 0;
            batch.First = default;
        }
        _batchList.Clear();
    }

    private void DrawEntryMesh(in DrawEntry e)
    {
        EngineMaterial m = e.Renderer.Material!;
        RlTexture tex = m.Texture is { } t ? _textures.Get(t, repeat: true) : _white;
        if (tex.Id == 0) tex = _white;
        _material.Maps[0].Texture = tex;
        if (_shader.IsCustom)
        {
            _shader.SetDraw(RlConvert.ToVector(e.Tint), m.TextureScale, m.Shader == ShaderKind.Lit, MathX.Clamp01(m.Gloss), MathF.Max(0, m.Emission));
        }
        else
        {
            _material.Maps[0].Color = RlConvert.ToRl(e.Tint);
        }
        SetCullFront(ViewMath.Flips(e.World), force: false);
        Raylib.DrawMesh(e.Mesh, _material, ViewMath.ToRaylib(ViewMath.Model(e.World)));
        MeshDraws++;
        MeshesDrawn++;
    }

    private void SetCullFront(bool front, bool force)
    {
        if (front == _cullFront && !force) return;
        _cullFront = front;
        // rlgl: 0 culls front faces, 1 culls back faces.
        Rlgl.SetCullFace(front ? 0 : 1);
    }

    private void Capture(string path)
    {
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Image image = Raylib.LoadImageFromScreen();
        CaptureSucceeded = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        CaptureDone = true;
        if (CaptureSucceeded) _log.Info($"Screenshot of frame {_frame} saved to '{path}'.");
        else _log.Error($"Could not save the screenshot to '{path}'.");
    }

    public void Dispose()
    {
        _ui.Dispose();
        _meshes.Dispose();
        _textures.Dispose();
        _shader.Dispose();
        _instancedShader.Dispose();
        // The material's texture is raylib's shared default one; only its map array is ours to free.
        Raylib.MemFree(_material.Maps);
        Raylib.MemFree(_instancedMaterial.Maps);
    }
}
