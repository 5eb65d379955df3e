using System.Numerics;
using Raylib_cs;
using OrbitMerge.Desktop.Sprites;
using OrbitMerge.Desktop.Text;
using OrbitMerge.Engine;
using OrbitMerge.Engine.Rendering;
using EngineCamera = OrbitMerge.Engine.Rendering.Camera;
using EngineColor = OrbitMerge.Engine.Rendering.Color;
using RlColor = Raylib_cs.Color;

namespace OrbitMerge.Desktop.Rendering;

/// <summary>
/// The 3D pass through the engine's own camera maths: opaque meshes instanced by look, then
/// translucent meshes back to front, trails and particles without depth writes; then, in
/// screen space, additive glows and labels at world points.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    /// <summary>What one instanced draw shares; colours travel per instance.</summary>
    private readonly record struct Look(MeshShape Shape, int Ring, Vector3 Emission, bool Unlit, bool Fine);

    /// <summary>Spheres drawn larger than this radius on screen use the finer mesh, so big round things stay round.</summary>
    private const float FineSphereRadiusPixels = 28f;

    private readonly World _world;
    private readonly LitShader _shader = new();
    private readonly LitShader _impostorShader = LitShader.SphereImpostors();
    private readonly GpuMeshes _meshes = new();
    private readonly SpriteTextures _sprites;
    private readonly FontSet _fonts;
    private readonly Dictionary<Look, List<Matrix4x4>> _opaque = new();
    private readonly Dictionary<Look, List<Matrix4x4>> _impostors = new();
    private readonly List<(MeshRenderer Renderer, Matrix4x4 Instance, float Depth, bool Fine)> _translucent = new();
    private readonly List<MeshRenderer> _found = new();
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<MeshRenderer> _backdrop = new();
    private readonly List<MeshRenderer> _ground = new();
    private readonly Layer _backdropLayer = new();
    private readonly Layer _groundLayer = new();
    private readonly List<TrailRenderer> _trails = new();
    private readonly List<ParticleBurst> _bursts = new();
    private readonly List<Text3D> _labels = new();
    private Matrix4x4[] _batch = new Matrix4x4[64];
    private bool _warnedShader;

    public SceneRenderer(World world, SpriteTextures sprites, FontSet fonts)
    {
        _world = world;
        _sprites = sprites;
        _fonts = fonts;
    }

    /// <summary>Finds this frame's meshes and sets the backdrop's apart; call once a frame before drawing.</summary>
    public void Collect()
    {
        _found.Clear();
        _world.FindAll(_found);
        _renderers.Clear();
        _backdrop.Clear();
        _ground.Clear();
        foreach (var r in _found) (r.Backdrop ? _backdrop : r.Ground ? _ground : _renderers).Add(r);
    }

    public bool HasBackdrop => _backdrop.Count > 0;

    public bool HasGround => _ground.Count > 0;

    /// <summary>
    /// Whether the backdrop looks different from when it was last drawn: one of its meshes
    /// moved or changed colour, one came or went (a new level), the camera or the picture size
    /// changed. The answer is kept, so the next call compares with this frame.
    /// </summary>
    public bool BackdropChanged(EngineCamera camera, int width, int height) => _backdropLayer.Changed(_backdrop, camera, width, height);

    /// <summary>The same question for the ground marks (<see cref="MeshRenderer.Ground"/>).</summary>
    public bool GroundChanged(EngineCamera camera, int width, int height) => _groundLayer.Changed(_ground, camera, width, height);

    /// <summary>What a still layer looked like when it was last drawn, as one hash.</summary>
    private sealed class Layer
    {
        private int _signature;
        private bool _drawn;

        public bool Changed(List<MeshRenderer> renderers, EngineCamera camera, int width, int height)
        {
            var h = new HashCode();
            h.Add(width);
            h.Add(height);
            h.Add(camera.ViewMatrix);
            h.Add(camera.FieldOfView);
            h.Add(camera.Aspect);
            h.Add(renderers.Count);
            foreach (var r in renderers)
            {
                h.Add(ModelOf(r));
                h.Add(r.Color);
                h.Add(r.Alpha);
                h.Add(r.Emission);
                h.Add(r.Glow);
                h.Add(r.GlowColor);
                h.Add(r.Shape);
                h.Add(r.RingThickness);
                h.Add(r.SortOrder);
                h.Add(r.Unlit);
            }
            var signature = h.ToHashCode();
            var changed = !_drawn || signature != _signature;
            _signature = signature;
            _drawn = true;
            return changed;
        }
    }

    /// <summary>The backdrop alone, as the full pass would draw it (into its own picture).</summary>
    public void RenderBackdrop(EngineCamera camera) => Draw3D(camera, _backdrop, still: true);

    /// <summary>The ground marks alone, as the full pass would draw them (over a copy of the backdrop).</summary>
    public void RenderGround(EngineCamera camera) => Draw3D(camera, _ground, still: true);

    /// <param name="scale">Render-texture pixels per game-screen pixel (the 3D pass follows the viewport by itself).</param>
    public void Render(EngineCamera camera, int scale)
    {
        Draw3D(camera, _renderers, still: false);
        DrawLabels(camera, camera.PixelHeight, scale);
    }

    private void Draw3D(EngineCamera camera, List<MeshRenderer> renderers, bool still)
    {
        if (!_shader.IsValid)
        {
            if (!_warnedShader) _world.Log.Error("The lighting shader did not compile; meshes are not drawn.");
            _warnedShader = true;
        }
        var glView = ViewProjection.GlView(camera.ViewMatrix);
        var projection = ViewProjection.GlPerspective(camera.FieldOfView, camera.Aspect, camera.NearClip, camera.FarClip);
        var eye = camera.Transform.Position;
        var forward = camera.Transform.Forward;

        // Any camera object will do for BeginMode3D: we replace its matrices with ours right after.
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(glView));
        Rlgl.DisableBackfaceCulling();
        SetLight(eye);

        var pixelsPerUnit = camera.PixelHeight * 0.5f / MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        if (_shader.IsValid) DrawMeshes(renderers, eye, forward, pixelsPerUnit, camera.NearClip);
        Rlgl.DisableDepthMask();
        if (!still)
        {
            DrawTrails(eye);
            DrawParticles(camera);
        }
        DrawGlows(camera, renderers);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
    }

    private void SetLight(Vector3 eye)
    {
        var direction = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.5f));
        var color = new Vector3(1f);
        var light = _world.FindFirst<LightSource>();
        if (light is not null)
        {
            if (light.Directional) direction = light.Transform.Forward;
            color = new Vector3(light.Color.R, light.Color.G, light.Color.B) * light.Intensity;
        }
        _shader.SetScene(direction, color, new Vector3(0.22f, 0.24f, 0.3f), eye);
        _impostorShader.SetScene(direction, color, new Vector3(0.22f, 0.24f, 0.3f), eye);
    }

    private static Matrix4x4 ModelOf(MeshRenderer r) =>
        Matrix4x4.CreateScale(r.Scale) * Matrix4x4.CreateTranslation(r.Offset) * r.Transform.LocalToWorld;

    private void DrawMeshes(List<MeshRenderer> renderers, Vector3 eye, Vector3 forward, float pixelsPerUnitAtDepthOne, float nearClip)
    {
        foreach (var list in _opaque.Values) list.Clear();
        foreach (var list in _impostors.Values) list.Clear();
        var impostors = _impostorShader.IsValid;
        _translucent.Clear();
        foreach (var r in renderers)
        {
            var model = ModelOf(r);
            var alpha = r.Color.A * r.Alpha;
            if (alpha <= 0.001f) continue;
            var depth = Vector3.Dot(model.Translation - eye, forward);
            var instance = Matrix4x4.Transpose(LitShader.WithColor(model, r.Color, r.Alpha));
            var fine = r.Shape == MeshShape.Sphere && depth > 0
                && 0.5f * MaxAxis(model) * pixelsPerUnitAtDepthOne / depth > FineSphereRadiusPixels;
            if (alpha < 0.999f)
            {
                _translucent.Add((r, instance, depth, fine));
                continue;
            }
            // Opaque round spheres are painted on cards; the look's mesh fineness does not apply to them.
            var impostor = impostors && r.Shape == MeshShape.Sphere && SphereImpostor.Fits(model, eye, forward, nearClip, out _);
            var look = LookOf(r, fine && !impostor);
            var looks = impostor ? _impostors : _opaque;
            if (!looks.TryGetValue(look, out var batch)) looks[look] = batch = new List<Matrix4x4>();
            batch.Add(instance);
        }
        foreach (var (look, batch) in _opaque)
            if (batch.Count > 0) DrawBatch(look, batch);
        foreach (var (look, batch) in _impostors)
            if (batch.Count > 0) DrawImpostors(look, batch);

        // Back to front within each sort order, so overlapping translucent shapes blend right;
        // neighbours in that order that share a look go in one draw.
        _translucent.Sort(static (a, b) =>
        {
            var order = a.Renderer.SortOrder.CompareTo(b.Renderer.SortOrder);
            return order != 0 ? order : b.Depth.CompareTo(a.Depth);
        });
        Rlgl.DisableDepthMask();
        var run = 0;
        for (var i = 0; i < _translucent.Count; i++)
        {
            if (_batch.Length <= run) Array.Resize(ref _batch, _batch.Length * 2);
            _batch[run++] = _translucent[i].Instance;
            var look = LookOf(_translucent[i].Renderer, _translucent[i].Fine);
            if (i + 1 < _translucent.Count && LookOf(_translucent[i + 1].Renderer, _translucent[i + 1].Fine) == look) continue;
            DrawInstances(look, _batch, run);
            run = 0;
        }
        Rlgl.EnableDepthMask();
    }

    private static Look LookOf(MeshRenderer r, bool fine) => new(
        r.Shape,
        r.Shape == MeshShape.Ring ? (int)MathF.Round(r.RingThickness * 1000f) : 0,
        new Vector3(r.Emission.R, r.Emission.G, r.Emission.B),
        r.Unlit,
        fine);

    /// <summary>The longest axis of a model matrix (its largest scale).</summary>
    private static float MaxAxis(in Matrix4x4 m) => MathF.Sqrt(MathF.Max(
        new Vector3(m.M11, m.M12, m.M13).LengthSquared(),
        MathF.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared())));

    private void DrawBatch(Look look, List<Matrix4x4> batch)
    {
        if (_batch.Length < batch.Count) _batch = new Matrix4x4[Math.Max(batch.Count, _batch.Length * 2)];
        batch.CopyTo(_batch);
        DrawInstances(look, _batch, batch.Count);
    }

    private void DrawImpostors(Look look, List<Matrix4x4> batch)
    {
        if (_batch.Length < batch.Count) _batch = new Matrix4x4[Math.Max(batch.Count, _batch.Length * 2)];
        batch.CopyTo(_batch);
        _impostorShader.SetLook(look.Emission, look.Unlit);
        Raylib.DrawMeshInstanced(_meshes.Quad, _impostorShader.Material, _batch, batch.Count);
    }

    private void DrawInstances(Look look, Matrix4x4[] transforms, int count)
    {
        _shader.SetLook(look.Emission, look.Unlit);
        var mesh = _meshes.Get(look.Shape, look.Ring / 1000f, look.Fine);
        Raylib.DrawMeshInstanced(mesh, _shader.Material, transforms, count);
    }

    private void DrawTrails(Vector3 eye)
    {
        _trails.Clear();
        _world.FindAll(_trails);
        foreach (var t in _trails)
        {
            var n = t.PointCount;
            if (n < 1) continue;
            Rlgl.Begin(DrawMode.Triangles);
            var (prev, prevAge) = t.GetPoint(0);
            for (var i = 1; i <= n; i++)
            {
                // The ribbon ends at the object itself so it never lags behind it.
                var (p, age) = i < n ? t.GetPoint(i) : (t.Transform.Position, 0f);
                var dir = p - prev;
                if (dir.LengthSquared() < 1e-8f) { prev = p; prevAge = age; continue; }
                var side = Vector3.Cross(dir, eye - p);
                if (side.LengthSquared() < 1e-10f) side = Vector3.Cross(dir, Vector3.UnitY);
                side = Vector3.Normalize(side);
                var w0 = side * (t.Width * 0.5f * (1f - prevAge));
                var w1 = side * (t.Width * 0.5f * (1f - age));
                var c0 = Colors.ToRaylib(EngineColor.Lerp(t.StartColor, t.EndColor, prevAge));
                var c1 = Colors.ToRaylib(EngineColor.Lerp(t.StartColor, t.EndColor, age));
                Vertex(prev - w0, c0); Vertex(prev + w0, c0); Vertex(p + w1, c1);
                Vertex(prev - w0, c0); Vertex(p + w1, c1); Vertex(p - w1, c1);
                prev = p;
                prevAge = age;
            }
            Rlgl.End();
        }
    }

    private static void Vertex(Vector3 p, RlColor c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private void DrawParticles(EngineCamera camera)
    {
        _bursts.Clear();
        _world.FindAll(_bursts);
        if (_bursts.Count == 0) return;
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        var texture = _sprites.Halo;
        // Begin resets the texture when the mode changes, so the texture is set after it.
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(texture.Id);
        foreach (var b in _bursts)
        {
            foreach (ref readonly var p in b.Particles)
            {
                var t = p.Lifetime <= 0 ? 1f : Math.Clamp(p.Age / p.Lifetime, 0f, 1f);
                var c = Colors.ToRaylib(EngineColor.Lerp(b.Color, b.EndColor, t));
                var half = p.Size * (1f - 0.4f * t);
                var r = right * half;
                var u = up * half;
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Rlgl.TexCoord2f(0, 0); V(p.Position - r + u);
                Rlgl.TexCoord2f(0, 1); V(p.Position - r - u);
                Rlgl.TexCoord2f(1, 1); V(p.Position + r - u);
                Rlgl.TexCoord2f(1, 0); V(p.Position + r + u);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);

        static void V(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);
    }

    /// <summary>
    /// Halos as additive camera-facing quads in the 3D pass: they are depth tested, so a body
    /// in front of a glowing one hides its glow and a glowing body hides the part of its own halo behind it.
    /// </summary>
    private void DrawGlows(EngineCamera camera, List<MeshRenderer> renderers)
    {
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        var any = false;
        foreach (var r in renderers)
        {
            if (r.Glow <= 0) continue;
            var center = Vector3.Transform(r.Offset, r.Transform.LocalToWorld);
            if (!camera.IsInFront(center)) continue;
            var scale = r.Transform.LossyScale * r.Scale;
            var radius = MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)) * 0.5f * r.Glow;
            if (!any)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.SetBlendMode(BlendMode.Additive);
                Rlgl.Begin(DrawMode.Quads);
                // Begin resets the texture when the mode changes, so the texture is set after it.
                Rlgl.SetTexture(_sprites.Halo.Id);
                any = true;
            }
            var c = Colors.ToRaylib(r.GlowColor, r.Alpha);
            var x = right * radius;
            var y = up * radius;
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.TexCoord2f(0, 0); V(center - x + y);
            Rlgl.TexCoord2f(0, 1); V(center - x - y);
            Rlgl.TexCoord2f(1, 1); V(center + x - y);
            Rlgl.TexCoord2f(1, 0); V(center + x + y);
        }
        if (!any) return;
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);

        static void V(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);
    }

    private void DrawLabels(EngineCamera camera, int height, int k)
    {
        var width = camera.PixelWidth * k;
        _labels.Clear();
        _world.FindAll(_labels);
        _fonts.BeginLabels();
        foreach (var l in _labels)
        {
            if (!l.IsDrawn) continue;
            var at = l.Transform.Position + l.Offset;
            if (!camera.IsInFront(at)) continue;
            var s = camera.WorldToScreenPoint(at);
            var size = l.DrawnSize * k;
            var extent = _fonts.Measure(l.Text, size);
            var topLeft = new Vector2(s.X * k - extent.X * 0.5f, (height - s.Y) * k - extent.Y * 0.5f);
            var color = Colors.ToRaylib(l.Color, l.Alpha);
            // Nothing to see: fully faded, or wholly beyond the picture's edges (outline included).
            var margin = MathF.Max(1f, size / 16f) + 1f;
            if (color.A == 0 || topLeft.X > width - 1 + margin || topLeft.Y > height * k - 1 + margin
                || topLeft.X + extent.X < -margin || topLeft.Y + extent.Y < -margin) continue;
            if (!l.Outline) { _fonts.Draw(l.Text, topLeft, size, color); continue; }
            _fonts.DrawLabel(l.Text, topLeft, size, color, l.Alpha * l.Color.A, MathF.Max(1f, size / 16f));
        }
        _fonts.EndLabels();
    }

    public void Dispose()
    {
        _meshes.Dispose();
        _shader.Dispose();
        _impostorShader.Dispose();
    }
}
