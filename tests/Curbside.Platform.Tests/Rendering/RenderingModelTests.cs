/*
 * Checks the parts of rendering that need no graphics device: camera projection and culling, light
 * choice, primitive winding, static batching, particles and quality levels. Most tests start an
 * engine through TestEngine, build a few scene objects and compare the results with values worked
 * out by hand. Screen positions count y downwards from the top, while a camera's viewport counts
 * it from the bottom. The class runs in the GameState collection because the engine and the
 * quality settings are shared state.
 */
using System.Numerics;
using Curbside.Platform;
using Curbside.Platform.Tests.Core;

namespace Curbside.Platform.Tests.Rendering;

[Collection("GameState")]
public class RenderingModelTests
{
    /// <summary>
    /// Angles are pitch, yaw and roll in degrees. Without a viewport argument the camera keeps its
    /// default one.
    /// </summary>
    private static Camera MakeCamera(Vector3 pos, Vector3 euler, Vector4? viewport = null)
    {
        var o = new SceneObject("Cam");
        var c = o.AddComponent<Camera>();
        o.Transform.Position = pos;
        o.Transform.EulerAngles = euler;
        if (viewport.HasValue) c.Viewport = viewport.Value;
        return c;
    }

    [Theory]
    [InlineData(0f, 0f, 640f, 360f)]
    [InlineData(0f, 90f, 100f, 600f)]
    [InlineData(25f, 210f, 1200f, 40f)]
    [InlineData(-10f, 45f, 3f, 717f)]
    public void Screen_point_and_ray_round_trip(float pitch, float yaw, float px, float py)
    {
        TestEngine.Empty();
        var cam = MakeCamera(new Vector3(3, 5, -7), new Vector3(pitch, yaw, 0));
        var ray = cam.ScreenPointToRay(new Vector2(px, py), 1280, 720);
        // Any point along the ray must project back to the pixel the ray came from. The distance
        // of 23 is arbitrary as long as it lies in front of the camera.
        var world = ray.GetPoint(23f);
        var back = cam.WorldToScreenPoint(world, 1280, 720);
        Assert.Equal(px, back.X, 2);
        Assert.Equal(py, back.Y, 2);
        Assert.True(back.Z > 0);
    }

    [Fact]
    public void Things_to_the_right_and_above_appear_right_and_up_on_screen()
    {
        TestEngine.Empty();
        // Yaw 90 looks along +X; the camera's right is then -Z.
        var cam = MakeCamera(Vector3.Zero, new Vector3(0, 90, 0));
        // The point is 10 ahead, 3 to the right and 2 up, so it must land right of the centre
        // column 960 and above the centre row 540.
        var p = cam.WorldToScreenPoint(new Vector3(10, 2, -3), 1920, 1080);
        Assert.True(p.X > 960, $"x {p.X}");
        Assert.True(p.Y < 540, $"y {p.Y}");
        var behind = cam.WorldToScreenPoint(new Vector3(-10, 0, 0), 1920, 1080);
        // A negative Z marks a point behind the camera, and callers need it because X and Y alone
        // do not tell the two sides apart.
        Assert.True(behind.Z < 0);
    }

    [Fact]
    public void Viewport_rect_counts_y_from_the_bottom()
    {
        TestEngine.Empty();
        // A camera in the top-right quarter: its centre pixel is (1440, 270) of 1920×1080.
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero, new Vector4(0.5f, 0.5f, 0.5f, 0.5f));
        // A point straight ahead lands in the middle of the viewport. In x it spans 960 to 1920.
        // In y it starts half way up from the bottom, which is rows 0 to 540 from the top.
        var p = cam.WorldToScreenPoint(new Vector3(0, 0, 10), 1920, 1080);
        Assert.Equal(1440, p.X, 2);
        Assert.Equal(270, p.Y, 2);
    }

    [Theory]
    [InlineData(0f, 0f, 20f, 1f, true)]     // straight ahead
    [InlineData(0f, 0f, -5f, 1f, false)]    // behind
    [InlineData(0f, 0f, 2000f, 1f, false)]  // past the far plane
    [InlineData(40f, 0f, 10f, 1f, false)]   // far outside the side of the view
    [InlineData(13.5f, 0f, 10f, 2.5f, true)] // just outside the edge, but its radius reaches in
    [InlineData(0f, 0f, 0.1f, 0.5f, true)]  // straddles the near plane
    public void Sphere_visibility(float x, float y, float z, float r, bool visible)
    {
        TestEngine.Empty();
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        // At depth 10 the view reaches 10 × tan(30°) × 16/9, about 10.26, to each side. The sphere
        // at x = 13.5 is about 2.26 from the slanted side plane, so its radius of 2.5 reaches in.
        cam.FieldOfView = 60; cam.FarClip = 1000;
        Assert.Equal(visible, cam.SphereVisible(new Vector3(x, y, z), r, 16f / 9f));
    }

    [Fact]
    public void Nearest_lights_by_reach_skip_disabled_and_directional()
    {
        TestEngine.Empty();
        // Builds a light on its own object, because position comes from the transform and not from
        // the light.
        Light L(string name, Vector3 p, float range, LightType type = LightType.Point)
        {
            var o = new SceneObject(name);
            o.Transform.Position = p;
            var l = o.AddComponent<Light>();
            l.Type = type; l.Range = range;
            return l;
        }
        var near = L("near", new Vector3(5, 0, 0), 2);
        var bigFar = L("big far", new Vector3(30, 0, 0), 28); // reach comes within 2 m
        var mid = L("mid", new Vector3(10, 0, 0), 3);
        // Its distance minus range is -4, which would put it first if disabled lights were
        // counted.
        var off = L("off", new Vector3(1, 0, 0), 5); off.Enabled = false;
        var sun = L("sun", Vector3.Zero, 100, LightType.Directional);
        var beyond = L("beyond", new Vector3(500, 0, 0), 5);
        // Lights rank by distance minus range: "big far" 30 - 28 = 2, "near" 5 - 2 = 3, "mid" 10 -
        // 3 = 7. Plain distance would put "near" first.
        var picked = LightSelection.Nearest(new[] { near, bigFar, mid, off, sun, beyond }, Vector3.Zero, 3, 200);
        Assert.Equal(new[] { "big far", "near", "mid" }, picked.Select(l => l.Name));
        Assert.Single(LightSelection.Nearest(new[] { near, mid }, Vector3.Zero, 1));
        Assert.Empty(LightSelection.Nearest(new[] { near }, Vector3.Zero, 0));
    }

    [Fact]
    public void Every_primitive_faces_the_way_its_normals_point()
    {
        // The front of a triangle is where -(b-a)×(c-a) points; a flipped primitive would be culled from
        // the side it is meant to be seen from.
        foreach (var type in Enum.GetValues<PrimitiveType>())
        {
            var m = Mesh.Primitive(type);
            for (int i = 0; i < m.Triangles.Length; i += 3)
            {
                int a = m.Triangles[i], b = m.Triangles[i + 1], c = m.Triangles[i + 2];
                var face = -Vector3.Cross(m.Vertices[b] - m.Vertices[a], m.Vertices[c] - m.Vertices[a]);
                // Triangles with no area have no front, so the comparison with their normals would
                // mean nothing.
                if (face.LengthSquared() < 1e-12f) continue;
                // The three corner normals are summed because on a curved surface each one differs
                // from the flat face's direction.
                var n = m.Normals[a] + m.Normals[b] + m.Normals[c];
                Assert.True(Vector3.Dot(face, n) > 0, $"{type} triangle {i / 3} faces against its normals");
            }
        }
        Assert.True(Mesh.Primitive(PrimitiveType.Plane).Normals.All(n => n.Y > 0.99f), "the plane faces up");
        Assert.True(Mesh.Primitive(PrimitiveType.Quad).Normals.All(n => n.Z < -0.99f), "the quad faces -Z");
    }

    [Fact]
    public void Static_batching_merges_per_material_in_place_and_disables_originals()
    {
        var red = new Material("Red", Color.Red);
        var blue = new Material("Blue", Color.Blue);
        SceneObject root = null!;
        var e = TestEngine.WithScene(_ =>
        {
            root = new SceneObject("Root");
            // The moved and turned root makes local and world positions differ, so a merge that
            // mixes up the two spaces fails the vertex comparison.
            root.Transform.Position = new Vector3(10, 0, 0);
            root.Transform.EulerAngles = new Vector3(0, 90, 0);
            for (int i = 0; i < 6; i++)
            {
                var o = SceneObject.CreatePrimitive(PrimitiveType.Cube, "Box " + i);
                o.Transform.SetParent(root.Transform, false);
                o.Transform.LocalPosition = new Vector3(i * 2, i, 0);
                // Each box has a different height, so every object's own scale has to be baked
                // into the merged vertices.
                o.Transform.LocalScale = new Vector3(1, 1 + i, 1);
                var r = o.GetComponent<MeshRenderer>()!;
                // Even boxes are red and odd ones blue, three of each, so a merge per material
                // gives exactly two meshes.
                r.Material = i % 2 == 0 ? red : blue;
                r.IsStatic = true;
            }
            // Not marked static, so it must be left out of the merge and stay enabled.
            var moving = SceneObject.CreatePrimitive(PrimitiveType.Sphere, "Moving");
            moving.Transform.SetParent(root.Transform, false);
        });
        var originals = root.GetComponentsInChildren<MeshRenderer>().Where(r => r.IsStatic).ToList();
        // World positions are recorded before Combine runs, so they come from the untouched
        // originals.
        var expected = originals.Where(r => r.Material == red)
            .SelectMany(r => r.Mesh!.Vertices.Select(v => r.Transform.TransformPoint(v))).ToList();

        var made = StaticBatching.Combine(root);

        Assert.Equal(2, made.Count);
        Assert.All(originals, r => Assert.False(r.Enabled));
        Assert.True(root.Transform.Find("Moving")!.Object.GetComponent<MeshRenderer>()!.Enabled);
        var merged = made.Single(r => r.Material == red);
        var got = merged.Mesh!.Vertices.Select(v => merged.Transform.TransformPoint(v)).ToList();
        Assert.Equal(expected.Count, got.Count);
        // Compares vertex by vertex, so the merge must also keep the order of the renderers and of
        // the vertices within each. The tolerance absorbs rounding from going through two
        // transforms.
        for (int i = 0; i < got.Count; i++) Assert.True(Vector3.Distance(expected[i], got[i]) < 1e-3f, $"vertex {i}: {expected[i]} vs {got[i]}");
        Assert.True(merged.Mesh.Bounds.Size.X > 0);
        GC.KeepAlive(e);
    }

    [Fact]
    public void Static_batching_splits_meshes_above_the_index_limit()
    {
        SceneObject root = null!;
        TestEngine.WithScene(_ =>
        {
            root = new SceneObject("Root");
            var big = new MeshBuilder();
            // Each part has 800 × 24 = 19,200 vertices. The five parts share a material and add up
            // to 96,000, so only the vertex limit can force a split.
            for (int i = 0; i < 800; i++) big.AddBox(new Vector3(i, 0, 0), Vector3.One); // 24 vertices each
            var mesh = big.ToMesh("Big");
            for (int k = 0; k < 5; k++)
            {
                var o = new SceneObject("Part " + k, true, root.Transform);
                var r = o.AddComponent<MeshRenderer>();
                r.Mesh = mesh; r.Material = Material.Default; r.IsStatic = true;
            }
        });
        var made = StaticBatching.Combine(root);
        Assert.True(made.Count >= 2);
        Assert.All(made, r => Assert.True(r.Mesh!.VertexCount <= StaticBatching.MaxVertices));
        // The total must match exactly, so no part is dropped or merged twice at the point where a
        // new mesh begins.
        Assert.Equal(5 * 800 * 24, made.Sum(r => r.Mesh!.VertexCount));
    }

    /// <summary>
    /// Runs setup while the scene is being built, so the emitter has its settings before the first
    /// frame. The emitter goes through a local variable because a lambda cannot capture an out
    /// parameter.
    /// </summary>
    private static ParticleEmitter Emitter(out Engine e, Action<ParticleEmitter> setup)
    {
        ParticleEmitter pe = null!;
        e = TestEngine.WithScene(_ =>
        {
            var o = new SceneObject("Emitter");
            pe = o.AddComponent<ParticleEmitter>();
            setup(pe);
        });
        return pe;
    }

    [Fact]
    public void Particles_follow_rate_lifetime_and_cap()
    {
        var pe = Emitter(out var e, p => { p.Rate = 30; p.Lifetime = 0.5f; p.MaxParticles = 1000; });
        e.RunFrames(30); // 0.5 s
        // 30 particles a second for 0.5 s makes 15. The range leaves room for one falling on
        // either side of a frame boundary.
        Assert.InRange(pe.ParticleCount, 13, 16);
        e.RunFrames(60);
        Assert.InRange(pe.ParticleCount, 13, 16); // steady state: rate × lifetime
        Assert.All(pe.Particles.ToArray(), p => Assert.True(p.Age < p.Lifetime));
        pe.Stop();
        // 40 frames are about 0.67 s, longer than the 0.5 s lifetime, so the particles alive at
        // Stop have all expired.
        e.RunFrames(40);
        Assert.Equal(0, pe.ParticleCount);
        pe.MaxParticles = 10;
        // A burst obeys the cap too: with no particles alive, a request for 50 fills the 10 places
        // and the rest are dropped.
        pe.Emit(50);
        Assert.Equal(10, pe.ParticleCount);
    }

    [Fact]
    public void World_space_particles_stay_behind_a_moving_emitter_local_ones_move_with_it()
    {
        foreach (bool world in new[] { true, false })
        {
            // With no rate and no speed, the single emitted particle can only change position
            // through the emitter's own movement.
            var pe = Emitter(out var e, p => { p.Rate = 0; p.Speed = 0; p.SpeedJitter = 0; p.Lifetime = 10; p.WorldSpace = world; });
            pe.Emit(1);
            // The emitter moves after the particle is born. A world-space particle stays at x = 0,
            // while a local one is carried to x = 5.
            pe.Transform.Position = new Vector3(5, 0, 0);
            e.RunFrames(2);
            var pos = pe.WorldPosition(pe.Particles[0]);
            Assert.Equal(world ? 0f : 5f, pos.X, 3);
        }
    }

    [Fact]
    public void Particle_colour_and_size_run_from_start_to_end()
    {
        var pe = Emitter(out _, p => { p.StartColor = new Color(1, 0, 0, 1); p.EndColor = new Color(0, 0, 1, 0); p.StartSize = 1; p.EndSize = 3; });
        Assert.Equal(new Color(0.5f, 0, 0.5f, 0.5f), pe.ColorAt(0.5f));
        Assert.Equal(2f, pe.SizeAt(0.5f), 4);
        // Progress beyond 1 is clamped, so the size stops at the end value instead of growing on.
        Assert.Equal(3f, pe.SizeAt(7f), 4);
    }

    [Theory]
    [InlineData(-3, 0, false)]
    [InlineData(0, 0, false)]
    [InlineData(1, 1, true)]
    [InlineData(9, 2, true)]
    public void Quality_levels_clamp_and_set_the_budget(int asked, int level, bool shadows)
    {
        // The level is class-wide, so it is reset even when a check fails; otherwise later tests
        // would run at the wrong quality.
        try
        {
            QualitySettings.Level = asked;
            Assert.Equal(level, QualitySettings.Level);
            Assert.Equal(shadows, QualitySettings.Shadows);
            Assert.InRange(QualitySettings.MaxPointLights, 0, QualitySettings.PointLightLimit);
        }
        finally { QualitySettings.Reset(); }
    }
}
