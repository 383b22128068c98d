using System.Numerics;
using Curbside.Content.Models.Buildings;
using Curbside.Content.Models.Props;
using Curbside.Platform;

namespace Curbside.Content.City;

/// <summary>Builds the scene of a district from its generated data. Static geometry goes straight into large
/// meshes per material (no per-object renderers to merge afterwards), which are then cut into cells of tens of
/// metres, so a frame draws only the cells its camera and shadow cascades reach; colliders are separate
/// invisible objects.</summary>
public static class DistrictScene
{
    [SceneBuilder("Level_1", order: 100)]
    public static void Level1(Scene scene) => Build(scene, 1);

    [SceneBuilder("Level_2", order: 101)]
    public static void Level2(Scene scene) => Build(scene, 2);

    [SceneBuilder("Level_3", order: 102)]
    public static void Level3(Scene scene) => Build(scene, 3);

    [SceneBuilder("Level_4", order: 103)]
    public static void Level4(Scene scene) => Build(scene, 4);

    /// <summary>Small props are left out beyond this distance (about two pixels tall there, in thick haze) and
    /// cast no shadow beyond the shorter one.</summary>
    public const float DetailDrawDistance = 180f, DetailShadowDistance = 30f;

    private const float GrassLift = SurfaceLift.Grass, PaintLift = SurfaceLift.Paint, YardLift = SurfaceLift.Yard,
        Kerb = SurfaceLift.Kerb;

    public static readonly Color Asphalt = new(0.27f, 0.28f, 0.3f);
    public static readonly Color StripAsphalt = new(0.31f, 0.32f, 0.34f);
    public static readonly Color YardAsphalt = new(0.38f, 0.38f, 0.39f);
    // Up-facing stone takes the full sun: kept well below white so pavements and plazas keep their texture
    // of colour instead of glaring; the kerb stays a step lighter so the edge reads from the driver's seat.
    public static readonly Color Pavement = new(0.58f, 0.57f, 0.55f);
    public static readonly Color PlazaStone = new(0.66f, 0.6f, 0.52f);
    public static readonly Color PlazaBand = new(0.55f, 0.48f, 0.42f);
    public static readonly Color QuayConcrete = new(0.52f, 0.52f, 0.5f);
    public static readonly Color KerbStone = new(0.72f, 0.72f, 0.7f);
    public static readonly Color Paint = new(0.95f, 0.95f, 0.92f);
    public static readonly Color YellowPaint = new(0.98f, 0.8f, 0.15f);

    /// <summary>Static meshes of one material, split before the 16-bit index limit.</summary>
    private sealed class Batch
    {
        public readonly MeshBuilder Builder = new();
        public readonly Material Material;
        public readonly int Layer;
        public readonly bool Shadows;
        public readonly List<Mesh> Meshes = new();
        /// <summary>Draw and shadow distances of the batch's cells (0: unlimited), for small things only.</summary>
        public float DrawDistance, ShadowDistance;

        public Batch(Material material, int layer, bool shadows)
        {
            Material = material;
            Layer = layer;
            Shadows = shadows;
        }

        /// <summary>Call between models: starts a new mesh once this one nears the limit.</summary>
        public void Split()
        {
            if (Builder.VertexCount > StaticBatching.MaxVertices - 12000)
                Flush();
        }

        public void Flush()
        {
            if (Builder.VertexCount == 0)
                return;
            Meshes.Add(Builder.ToMesh(Material.Name + " " + Meshes.Count));
            Builder.Clear();
            Builder.CurrentTransform = Matrix4x4.Identity;
        }
    }

    /// <summary>Props bucketed by the cell under each prop (never cut between cells), each cell built twice:
    /// whole, and as the far stand-in the renderer draws once the cell is small in the view.</summary>
    private sealed class PropCells
    {
        private readonly Dictionary<(int, int), (MeshBuilder Full, MeshBuilder Far, List<Mesh> Done)> cells = new();
        public readonly Material Material;
        /// <summary>On-screen size of a cell at or below which it draws its stand-in.</summary>
        public readonly float FarPixels;
        /// <summary>Draw and shadow distances of the cells (0: unlimited), for small props.</summary>
        public float DrawDistance, ShadowDistance;

        public PropCells(Material material, float farPixels) { Material = material; FarPixels = farPixels; }

        public void Add(Vector3 position, float heading, PropKind kind, int variant)
        {
            var key = ((int)MathF.Floor(position.X / StaticCells.DefaultCellSize), (int)MathF.Floor(position.Z / StaticCells.DefaultCellSize));
            if (!cells.TryGetValue(key, out var c)) cells[key] = c = (new MeshBuilder(), new MeshBuilder(), new List<Mesh>());
            if (c.Full.VertexCount > StaticBatching.MaxVertices - 2000)
                Flush(key, c);
            PropModels.Place(c.Full, position, heading);
            PropModels.Add(c.Full, kind, variant);
            PropModels.Place(c.Far, position, heading);
            PropModels.AddCoarse(c.Far, kind, variant);
        }

        private void Flush((int X, int Z) key, (MeshBuilder Full, MeshBuilder Far, List<Mesh> Done) c)
        {
            if (c.Full.VertexCount == 0) return;
            var mesh = c.Full.ToMesh($"{Material.Name} cell {key.X},{key.Z}");
            mesh.Lods = new[] { new MeshLod(c.Far.ToMesh(mesh.Name + " (far)"), FarPixels) };
            c.Done.Add(mesh);
            c.Full.Clear();
            c.Far.Clear();
        }

        public IEnumerable<Mesh> Meshes()
        {
            foreach (var (key, c) in cells)
            {
                Flush(key, c);
                foreach (var m in c.Done) yield return m;
            }
        }
    }

    /// <summary>A cell of props draws its stand-in once its bounds span at most this many pixels of the view's
    /// height: about 150 m off in a 720-pixel view, where a tree is some fifty pixels tall in the haze.</summary>
    public const float PropFarPixels = 280f;

    /// <summary>Small props' cells switch to their stand-ins (plain prisms) sooner, about 100 m off, where a
    /// hydrant is some ten pixels tall.</summary>
    public const float SmallPropFarPixels = 420f;

    private static Material Mat(string name, Color c, float smooth = 0.15f) => new(name, c) { Smoothness = smooth };

    public static SceneObject Build(Scene scene, int number)
    {
        _ = scene;
        var d = CityCatalog.GetDistrict(number);
        var root = new SceneObject("District " + d.SceneName);
        var info = root.AddComponent<CityDistrict>();
        info.Number = number;

        var ground = new Batch(Mat("City Ground", Color.White), Layers.Ground, false);
        var paint = new Batch(Mat("City Paint", Color.White), Layers.Ground, false);
        var walls = new Batch(Mat("City Buildings", Color.White), Layers.Buildings, true);
        var glass = new Batch(new Material("City Windows", Color.White) { Smoothness = 0.8f, Emission = new Color(0.05f, 0.05f, 0.04f) }, Layers.Buildings, false);
        var props = new Batch(Mat("City Props", Color.White), Layers.Default, true);
        // Kerbside clutter, sleepers and rails: a pixel or two tall long before the fog takes them.
        var detail = new Batch(props.Material, Layers.Default, true) { DrawDistance = DetailDrawDistance, ShadowDistance = DetailShadowDistance };
        var water = new Batch(new Material("City Water", new Color(0.25f, 0.5f, 0.7f, 0.85f)) { Transparent = true, Smoothness = 0.9f }, Layers.Water, false);

        Terrain(d, ground.Builder);
        ground.Flush();
        Roads(d, ground, paint);
        Pavements(d, ground);
        Yards(d, ground, paint);
        Railway(d, ground, props, detail, root);
        Water(d, ground, water, root);
        // One façade batch per window size, each cut out to its own window rectangle.
        var facades = new Dictionary<Vector4, Batch>();
        Buildings(d, walls, glass, cut =>
        {
            if (!facades.TryGetValue(cut, out var f))
            {
                var m = glass.Material.Clone();
                m.Name = "City Windows " + facades.Count;
                m.Cutout = cut;
                facades[cut] = f = new Batch(m, Layers.Buildings, false);
            }
            f.Split();
            return f.Builder;
        }, root);
        var propCells = new PropCells(props.Material, PropFarPixels);
        var smallProps = new PropCells(props.Material, SmallPropFarPixels) { DrawDistance = DetailDrawDistance, ShadowDistance = DetailShadowDistance };
        Props(d, propCells, smallProps, root);
        Signals(d, props);
        Curbside.Content.Traffic.CityTraffic.AddSignals(d, root);
        Curbside.Content.Traffic.CityTraffic.AddPedestrianCrossings(d, root);

        foreach (var b in new[] { ground, paint, walls, glass, props, detail, water }.Concat(facades.Values))
        {
            b.Flush();
            foreach (var mesh in StaticCells.Split(b.Meshes, StaticCells.DefaultCellSize, b.Material.Name))
            {
                var o = new SceneObject(mesh.Name, true, root.Transform) { Layer = b.Layer };
                var r = o.AddComponent<MeshRenderer>();
                r.Mesh = mesh;
                r.Material = b.Material;
                r.IsStatic = true;
                r.CastShadows = b.Shadows;
                r.DrawDistance = b.DrawDistance;
                r.ShadowDistance = b.ShadowDistance;
            }
        }
        foreach (var cells in new[] { propCells, smallProps })
            foreach (var mesh in cells.Meshes())
            {
                var o = new SceneObject(mesh.Name, true, root.Transform) { Layer = props.Layer };
                var r = o.AddComponent<MeshRenderer>();
                r.Mesh = mesh;
                r.Material = props.Material;
                r.IsStatic = true;
                r.CastShadows = props.Shadows;
                r.DrawDistance = cells.DrawDistance;
                r.ShadowDistance = cells.ShadowDistance;
            }
        GroundCollider(d, root);
        Borders(d, root);
        WaterEdge.AddTo(d, root);
        ParkedCars.AddTo(d, root);
        Curbside.Content.Traffic.CityTraffic.AddRailway(d, root);
        Curbside.Content.Traffic.CityTraffic.AddHarbourGate(d, root);
        // A district opened on its own brings the gameplay scene with it.
        root.AddComponent<Curbside.Game.Progression.OpenWorldController>();
        return root;
    }

    // ------------------------------------------------------------------ surfaces

    /// <summary>An up-facing rectangle following the ground, split into cells of at most <paramref name="step"/> m.</summary>
    private static void GroundRect(MeshBuilder b, float minX, float minZ, float maxX, float maxZ, float lift, float step = 10f)
    {
        int nx = Math.Max(1, (int)MathF.Ceiling((maxX - minX) / step));
        int nz = Math.Max(1, (int)MathF.Ceiling((maxZ - minZ) / step));
        for (int i = 0; i < nx; i++)
        for (int j = 0; j < nz; j++)
        {
            float x0 = minX + (maxX - minX) * i / nx, x1 = minX + (maxX - minX) * (i + 1) / nx;
            float z0 = minZ + (maxZ - minZ) * j / nz, z1 = minZ + (maxZ - minZ) * (j + 1) / nz;
            b.AddQuad(City.Terrain.OnGround(x0, z1, lift), City.Terrain.OnGround(x0, z0, lift),
                City.Terrain.OnGround(x1, z0, lift), City.Terrain.OnGround(x1, z1, lift));
        }
    }

    /// <summary>An up-facing rectangle in a heading's frame (across = to the right), following the ground.</summary>
    private static void GroundPatch(MeshBuilder b, Vector3 center, float heading, float across, float along, float lift)
    {
        var f = Geometry.Direction(heading) * (along / 2);
        var r = Geometry.RightOf(heading) * (across / 2);
        Vector3 P(Vector3 p) => City.Terrain.OnGround(p.X, p.Z, lift);
        b.AddQuad(P(center - r + f), P(center - r - f), P(center + r - f), P(center + r + f));
    }

    /// <summary>A vertical face from p0 to p1 between two lifts over the ground; its front faces left of p0→p1.</summary>
    private static void Wall(MeshBuilder b, Vector3 p0, Vector3 p1, float lift0, float lift1)
    {
        b.AddQuad(City.Terrain.OnGround(p0.X, p0.Z, lift0), City.Terrain.OnGround(p0.X, p0.Z, lift1),
            City.Terrain.OnGround(p1.X, p1.Z, lift1), City.Terrain.OnGround(p1.X, p1.Z, lift0));
    }

    /// <summary>A raised slab (pavement, plaza): top, and the four kerb faces down into the grass.</summary>
    private static void Slab(MeshBuilder b, float minX, float minZ, float maxX, float maxZ, Color top)
    {
        if (maxX - minX < 0.05f || maxZ - minZ < 0.05f)
            return;
        b.CurrentColor = top;
        GroundRect(b, minX, minZ, maxX, maxZ, Kerb);
        b.CurrentColor = KerbStone;
        // Each face is split like the top so its edge follows the same ground points.
        void Edge(float ax, float az, float bx, float bz)
        {
            float len = MathF.Max(MathF.Abs(bx - ax), MathF.Abs(bz - az));
            int n = Math.Max(1, (int)MathF.Ceiling(len / 10f));
            for (int i = 0; i < n; i++)
                Wall(b, new Vector3(ax + (bx - ax) * i / n, 0, az + (bz - az) * i / n),
                    new Vector3(ax + (bx - ax) * (i + 1) / n, 0, az + (bz - az) * (i + 1) / n), GrassLift - 0.05f, Kerb);
        }
        Edge(maxX, minZ, minX, minZ); // south face, facing -Z
        Edge(minX, maxZ, maxX, maxZ); // north face
        Edge(maxX, maxZ, maxX, minZ); // east face
        Edge(minX, minZ, minX, maxZ); // west face
    }

    private static Color GrassOf(DistrictData d) => d.Character switch
    {
        "harbour" => new Color(0.55f, 0.6f, 0.42f),
        "downtown" => new Color(0.42f, 0.62f, 0.34f),
        "civic" => new Color(0.4f, 0.64f, 0.36f),
        _ => new Color(0.38f, 0.66f, 0.32f),
    };

    private static float LandMaxZ(DistrictData d) =>
        d.Water is { } w ? w.MinZ : d.Origin.Z + d.Size.Z;

    private static void Terrain(DistrictData d, MeshBuilder b)
    {
        b.CurrentColor = GrassOf(d);
        GroundRect(b, d.Origin.X, d.Origin.Z, d.Origin.X + d.Size.X, LandMaxZ(d), GrassLift, 10f);
    }

    private static void Roads(DistrictData d, Batch ground, Batch paint)
    {
        var g = ground.Builder;
        foreach (var road in d.Roads)
        {
            var cw = road.Carriageway;
            var lanes = road.Lanes;
            g.CurrentColor = StripAsphalt;
            GroundRect(g, cw.MinX, cw.MinZ, cw.MaxX, cw.MaxZ, 0f);
            g.CurrentColor = Asphalt;
            GroundRect(g, lanes.MinX, lanes.MinZ, lanes.MaxX, lanes.MaxZ, SurfaceLift.Lanes);
            ground.Split();
            RoadPaint(road, paint.Builder, PaintGaps(d, road));
            paint.Split();
        }
        // The junction square lies level with the carriageway it meets: a few millimetres of step along that
        // edge would leave a slit through which the grass below shows as a green line.
        foreach (var j in d.Junctions)
        {
            g.CurrentColor = Asphalt;
            GroundRect(g, j.Area.MinX, j.Area.MinZ, j.Area.MaxX, j.Area.MaxZ, SurfaceLift.Road);
        }
        var p = paint.Builder;
        foreach (var ix in d.Intersections)
        foreach (var ap in ix.Approaches)
        {
            p.CurrentColor = Paint;
            GroundPatch(p, ap.StopLine.Center, ap.Heading, ap.StopLine.Size.X, 0.45f, PaintLift);
            // Zebra: stripes along the travel direction, across the whole carriageway.
            var c = ap.Crossing;
            var right = Geometry.RightOf(ap.Heading);
            int n = (int)(c.Size.X / 1.1f);
            for (int k = 0; k < n; k++)
            {
                float off = -c.Size.X / 2 + 0.55f + k * 1.1f + (c.Size.X - n * 1.1f) / 2;
                GroundPatch(p, c.Center + right * off, ap.Heading, 0.55f, c.Size.Z, PaintLift);
            }
            paint.Split();
        }
        foreach (var x in d.PedestrianCrossings)
        {
            p.CurrentColor = Paint;
            foreach (var way in x.Ways)
                GroundPatch(p, way.StopLine.Center, way.Heading, way.StopLine.Size.X, 0.45f, PaintLift);
            var right = Geometry.RightOf(x.Heading);
            int n = (int)(x.Zebra.Size.X / 1.1f);
            for (int k = 0; k < n; k++)
            {
                float off = -x.Zebra.Size.X / 2 + 0.55f + k * 1.1f + (x.Zebra.Size.X - n * 1.1f) / 2;
                GroundPatch(p, x.Zebra.Center + right * off, x.Heading, 0.55f, x.Zebra.Size.Z, PaintLift);
            }
            paint.Split();
        }
    }

    /// <summary>Stretches of a road (distances from its start) that its lane lines leave out: the zebra
    /// crossings and stop lines at its intersections, and the deck where the railway crosses.</summary>
    internal static List<(float From, float To)> PaintGaps(DistrictData d, RoadSegment road)
    {
        var gaps = new List<(float, float)>();
        var fwd = Geometry.Direction(road.Heading);
        var cw = road.Carriageway;
        foreach (var ix in d.Intersections)
        foreach (var ap in ix.Approaches)
        {
            if (!cw.ContainsOnGround(ap.Crossing.Center))
                continue;
            float at = Vector3.Dot(ap.Crossing.Center - road.Start, fwd);
            // From the junction edge to just past the stop line, which lies a metre beyond the zebra.
            float half = ap.Crossing.GroundHalfExtents.Y * MathF.Abs(fwd.Z) + ap.Crossing.GroundHalfExtents.X * MathF.Abs(fwd.X);
            gaps.Add((at - half - 1.2f, at + half + 1.2f));
        }
        foreach (var x in d.PedestrianCrossings)
        {
            if (!cw.ContainsOnGround(x.Center))
                continue;
            float at = Vector3.Dot(x.Center - road.Start, fwd);
            // The lines stop short of both stop lines, which lie beyond the zebra.
            float half = x.Ways.Max(w => Geometry.FlatDistance(w.StopLine.Center, x.Zebra.Center)) + 0.6f;
            gaps.Add((at - half, at + half));
        }
        if (d.Railway is { } rail)
            foreach (var x in rail.Crossings)
            {
                if (!cw.ContainsOnGround(x.Center))
                    continue;
                float at = Vector3.Dot(x.Center - road.Start, fwd);
                float half = x.Area.Size.Z / 2 - 1.2f + 0.3f;
                gaps.Add((at - half, at + half));
            }
        return gaps;
    }

    /// <summary>Centre line, lane lines and the edge of the parking strips along one road.</summary>
    private static void RoadPaint(RoadSegment road, MeshBuilder p, List<(float From, float To)> gaps)
    {
        float h = road.Heading;
        var fwd = Geometry.Direction(h);
        var right = Geometry.RightOf(h);
        float len = road.Length;
        void Line(float lateral, float width, float dash, float gap, Color col)
        {
            p.CurrentColor = col;
            float pos = 1.5f;
            while (pos < len - 1.5f)
            {
                float seg = dash <= 0 ? MathF.Min(10f, len - 1.5f - pos) : MathF.Min(dash, len - 1.5f - pos);
                Piece(pos, pos + seg, 0);
                pos += seg + (dash <= 0 ? 0f : gap);
            }
            void Piece(float s0, float s1, int gapIndex)
            {
                for (int k = gapIndex; k < gaps.Count; k++)
                {
                    var (g0, g1) = gaps[k];
                    if (s1 <= g0 || s0 >= g1)
                        continue;
                    Piece(s0, g0, k + 1);
                    Piece(g1, s1, k + 1);
                    return;
                }
                // A dash cut down to a stub is dropped; a solid line keeps even short pieces so it has no holes.
                if (s1 - s0 < (dash > 0 ? 1.5f : 0.3f))
                    return;
                var center = road.Start + fwd * ((s0 + s1) / 2) + right * lateral;
                GroundPatch(p, center, h, width, s1 - s0, PaintLift);
            }
        }
        float drive = road.DrivingWidth / 2;
        if (road.LanesEachWay == 1)
        {
            Line(0f, 0.15f, 3f, 6f, Paint);
        }
        else
        {
            Line(-0.15f, 0.12f, 0f, 0f, YellowPaint);
            Line(0.15f, 0.12f, 0f, 0f, YellowPaint);
            Line(-road.LaneWidth, 0.12f, 3f, 6f, Paint);
            Line(road.LaneWidth, 0.12f, 3f, 6f, Paint);
        }
        Line(-drive, 0.15f, 0f, 0f, Paint);
        Line(drive, 0.15f, 0f, 0f, Paint);
    }

    private static void Pavements(DistrictData d, Batch ground)
    {
        var g = ground.Builder;
        const float pw = DistrictGenerator.PavementWidth;
        foreach (var b in d.Blocks)
        {
            var a = b.Area;
            if (b.Use == BlockUse.Plaza)
            {
                Slab(g, a.MinX, a.MinZ, a.MaxX, a.MaxZ, PlazaStone);
                // Darker paving bands in a grid: without them a plaza reads as one flat glare from the street.
                g.CurrentColor = PlazaBand;
                const float inset = 1.5f, pitch = 8f, band = 0.4f;
                float x0 = a.MinX + inset, x1 = a.MaxX - inset, z0 = a.MinZ + inset, z1 = a.MaxZ - inset;
                int nx = Math.Max(1, (int)MathF.Round((x1 - x0) / pitch)), nz = Math.Max(1, (int)MathF.Round((z1 - z0) / pitch));
                for (int i = 0; i <= nx; i++)
                {
                    float x = x0 + (x1 - x0) * i / nx;
                    GroundRect(g, x - band / 2, z0 - band / 2, x + band / 2, z1 + band / 2, Kerb + PaintLift);
                }
                for (int j = 0; j <= nz; j++)
                {
                    float z = z0 + (z1 - z0) * j / nz;
                    GroundRect(g, x0 - band / 2, z - band / 2, x1 + band / 2, z + band / 2, Kerb + PaintLift);
                }
                ground.Split();
                continue;
            }
            if (b.Use == BlockUse.Park)
            {
                // Gravel paths cross the park through its middle, from pavement to pavement.
                g.CurrentColor = new Color(0.72f, 0.64f, 0.5f);
                float hw = SurfaceLift.ParkPathWidth / 2;
                var c = a.Center;
                GroundRect(g, c.X - hw, a.MinZ, c.X + hw, a.MaxZ, SurfaceLift.ParkPath, 5f);
                GroundRect(g, a.MinX, c.Z - hw, c.X - hw, c.Z + hw, SurfaceLift.ParkPath, 5f);
                GroundRect(g, c.X + hw, c.Z - hw, a.MaxX, c.Z + hw, SurfaceLift.ParkPath, 5f);
            }
            if (b.Use == BlockUse.Quay)
            {
                // The wharf is a concrete apron level with the pavement, from the pavement to the quay edge.
                Slab(g, a.MinX + (b.RoadWest ? pw : 0f), a.MinZ + (b.RoadSouth ? pw : 0f),
                    a.MaxX - (b.RoadEast ? pw : 0f), a.MaxZ - (b.RoadNorth ? pw : 0f), QuayConcrete);
            }
            var gaps = d.Forecourts.Where(f => a.ContainsOnGround(f.Area.Center)).ToList();
            void Strip(Side side, float minX, float minZ, float maxX, float maxZ)
            {
                // Cut out the open frontage of any yard on this side.
                var cuts = gaps.Where(f => f.Front == side)
                    .Select(f => side is Side.North or Side.South ? (f.Area.MinX, f.Area.MaxX) : (f.Area.MinZ, f.Area.MaxZ))
                    .OrderBy(t => t.Item1).ToList();
                bool alongX = side is Side.North or Side.South;
                float lo = alongX ? minX : minZ, hi = alongX ? maxX : maxZ;
                float cur = lo;
                foreach (var (c0, c1) in cuts)
                {
                    if (c0 > cur)
                        Piece(cur, c0);
                    cur = MathF.Max(cur, c1);
                }
                if (hi > cur)
                    Piece(cur, hi);
                void Piece(float p0, float p1)
                {
                    if (alongX) Slab(g, p0, minZ, p1, maxZ, Pavement);
                    else Slab(g, minX, p0, maxX, p1, Pavement);
                }
            }
            float s0 = b.RoadSouth ? pw : 0f, n0 = b.RoadNorth ? pw : 0f;
            if (b.RoadSouth) Strip(Side.South, a.MinX, a.MinZ, a.MaxX, a.MinZ + pw);
            if (b.RoadNorth) Strip(Side.North, a.MinX, a.MaxZ - pw, a.MaxX, a.MaxZ);
            if (b.RoadWest) Strip(Side.West, a.MinX, a.MinZ + s0, a.MinX + pw, a.MaxZ - n0);
            if (b.RoadEast) Strip(Side.East, a.MaxX - pw, a.MinZ + s0, a.MaxX, a.MaxZ - n0);
            ground.Split();
        }
    }

    private static void Yards(DistrictData d, Batch ground, Batch paint)
    {
        var g = ground.Builder;
        foreach (var f in d.Forecourts)
        {
            var col = f.Site == "Hospital" ? new Color(0.45f, 0.45f, 0.47f) : YardAsphalt;
            g.CurrentColor = col;
            var ar = f.Area;
            GroundRect(g, ar.MinX, ar.MinZ, ar.MaxX, ar.MaxZ, YardLift);
            // The yard's cells and the road's meet along the front edge at different points, which leaves
            // hairline cracks that show the grass below; a skirt down to the grass closes them (and the sides).
            void Skirt(float ax, float az, float bx, float bz)
            {
                float len = MathF.Max(MathF.Abs(bx - ax), MathF.Abs(bz - az));
                int n = Math.Max(1, (int)MathF.Ceiling(len / 10f));
                for (int i = 0; i < n; i++)
                    Wall(g, new Vector3(ax + (bx - ax) * i / n, 0, az + (bz - az) * i / n),
                        new Vector3(ax + (bx - ax) * (i + 1) / n, 0, az + (bz - az) * (i + 1) / n), GrassLift - 0.05f, YardLift);
            }
            Skirt(ar.MaxX, ar.MinZ, ar.MinX, ar.MinZ);
            Skirt(ar.MinX, ar.MaxZ, ar.MaxX, ar.MaxZ);
            Skirt(ar.MaxX, ar.MaxZ, ar.MaxX, ar.MinZ);
            Skirt(ar.MinX, ar.MinZ, ar.MinX, ar.MaxZ);
        }
        // Painted bay outlines: yard bays in white, bus stops in yellow.
        var p = paint.Builder;
        foreach (var s in d.JobSpots)
        {
            bool yard = s.Kind is JobSpotKind.HospitalBay or JobSpotKind.TowYardBay or JobSpotKind.FinishBay;
            if (s.Kind == JobSpotKind.BusStop)
                Outline(p, s.Position, s.Heading, 2.3f, 15f, YellowPaint);
            else if (yard && d.Forecourts.Any(f => f.Area.ContainsOnGround(s.Position)))
                Outline(p, s.Position, s.Heading, 3.0f, 5.6f, s.Kind == JobSpotKind.HospitalBay ? new Color(0.9f, 0.2f, 0.2f) : Paint);
        }
    }

    private static void Outline(MeshBuilder p, Vector3 c, float heading, float across, float along, Color col)
    {
        p.CurrentColor = col;
        var f = Geometry.Direction(heading);
        var r = Geometry.RightOf(heading);
        GroundPatch(p, c + r * (across / 2), heading, 0.12f, along, PaintLift);
        GroundPatch(p, c - r * (across / 2), heading, 0.12f, along, PaintLift);
        GroundPatch(p, c + f * (along / 2), heading, across, 0.12f, PaintLift);
        GroundPatch(p, c - f * (along / 2), heading, across, 0.12f, PaintLift);
    }

    // ------------------------------------------------------------------ rail and water

    private static void Railway(DistrictData d, Batch ground, Batch props, Batch detail, SceneObject root)
    {
        if (d.Railway is not { } rail || rail.Path.Count < 2)
            return;
        var g = ground.Builder;
        var a = rail.Path[0];
        var z = rail.Path[^1];
        float heading = Geometry.HeadingOf(z - a);
        float len = Geometry.FlatDistance(a, z);
        var fwd = Geometry.Direction(heading);
        // Where the track crosses a road: the carriageway (deck, flush rails, no ballast) and the pavements
        // beside it (rails flush with the paving, no sleepers), as distances along the track.
        const float pw = DistrictGenerator.PavementWidth;
        var decks = rail.Crossings.Select(x => Span(x.Area.MinX, x.Area.MaxX)).ToList();
        var paved = rail.Crossings.Select(x => Span(x.Area.MinX - pw, x.Area.MaxX + pw)).ToList();
        (float, float) Span(float x0, float x1)
        {
            float s0 = Vector3.Dot(new Vector3(x0 - a.X, 0f, 0f), fwd), s1 = Vector3.Dot(new Vector3(x1 - a.X, 0f, 0f), fwd);
            return s0 <= s1 ? (s0, s1) : (s1, s0);
        }
        bool In(List<(float, float)> spans, float s) => spans.Any(t => s > t.Item1 && s < t.Item2);
        // Pieces of [0, len] outside the given spans, cut at 10 m so they follow the ground.
        IEnumerable<(float, float)> Outside(List<(float, float)> spans)
        {
            var cuts = spans.Where(t => t.Item2 > 0 && t.Item1 < len).OrderBy(t => t.Item1).ToList();
            float cur = 0f;
            foreach (var (c0, c1) in cuts.Append((len, len)))
            {
                for (float s = cur; s < c0 - 0.01f; s += 10f)
                    yield return (s, MathF.Min(s + 10f, c0));
                cur = MathF.Max(cur, c1);
            }
        }
        // Ballast bed, stopping at the kerbs.
        g.CurrentColor = new Color(0.5f, 0.46f, 0.42f);
        foreach (var (s0, s1) in Outside(decks))
            GroundPatch(g, a + fwd * ((s0 + s1) / 2), heading, SurfaceLift.BallastWidth, s1 - s0, SurfaceLift.Ballast);
        ground.Split();
        var db = detail.Builder;
        db.CurrentTransform = Matrix4x4.Identity;
        db.CurrentColor = new Color(0.4f, 0.3f, 0.22f);
        for (float s = 0.4f; s < len; s += 0.9f)
        {
            if (In(paved, s))
                continue;
            var c = City.Terrain.OnGround(a.X + fwd.X * s, a.Z + fwd.Z * s, 0.1f);
            db.AddBox(c, new Vector3(0.25f, 0.12f, 2.6f));
            detail.Split();
        }
        // Rails: raised on the sleepers, flush with the deck on the road and with the paving beside it.
        db.CurrentColor = new Color(0.55f, 0.55f, 0.58f);
        // Each rail follows the ground piece by piece (at most 10 m, like the ballast), so it never lifts off
        // its sleepers or dips into the deck on a slope.
        void Rails(float s0, float s1, float lift, float height)
        {
            for (float s = s0; s < s1 - 0.01f; s += 10f)
            {
                float e = MathF.Min(s + 10f, s1);
                foreach (float off in new[] { -0.75f, 0.75f })
                    GroundBar(db, a + fwd * s + Vector3.UnitZ * off, a + fwd * e + Vector3.UnitZ * off, 0.08f, lift, lift + height);
                detail.Split();
            }
        }
        foreach (var (s0, s1) in Outside(paved))
            Rails(s0, s1, 0.16f, 0.12f);
        for (int i = 0; i < decks.Count; i++)
        {
            var (d0, d1) = decks[i];
            var (p0, p1) = paved[i];
            Rails(d0, d1, SurfaceLift.Deck, 0.025f);
            Rails(p0, d0, Kerb, 0.02f);
            Rails(d1, p1, Kerb, 0.02f);
        }
        detail.Split();
        var pb = props.Builder;
        pb.CurrentTransform = Matrix4x4.Identity;
        var paintB = ground.Builder;
        foreach (var x in rail.Crossings)
        {
            g.CurrentColor = new Color(0.2f, 0.2f, 0.21f);
            GroundRect(g, x.Area.MinX, x.Area.MinZ + 1.2f, x.Area.MaxX, x.Area.MaxZ - 1.2f, SurfaceLift.Deck);
            // A stop line in each direction where the traffic waits for the barriers.
            g.CurrentColor = Paint;
            foreach (var stop in x.StopLines)
                GroundPatch(paintB, stop.Center, stop.Heading, stop.Size.X, 0.45f, PaintLift);
            for (int i = 0; i < x.BarrierPosts.Count; i++)
            {
                var post = x.BarrierPosts[i];
                PropModels.Place(pb, post, 0f);
                pb.CurrentColor = new Color(0.9f, 0.9f, 0.9f);
                pb.AddBox(new Vector3(0, 0.7f, 0), new Vector3(0.35f, 1.4f, 0.35f));
                pb.CurrentColor = new Color(0.8f, 0.1f, 0.1f);
                pb.AddBox(new Vector3(0, 1.55f, 0), new Vector3(0.5f, 0.3f, 0.2f));
                // A mast with the crossed warning boards beside the post, on the side away from the road, so the
                // raised arm never stands in front of them.
                var place = pb.CurrentTransform;
                float side = post.X >= x.Center.X ? 0.75f : -0.75f;
                pb.CurrentColor = new Color(0.3f, 0.31f, 0.34f);
                pb.AddBox(new Vector3(side, 1.5f, 0), new Vector3(0.1f, 3f, 0.1f));
                foreach (float tilt in new[] { 40f, -40f })
                {
                    var board = Matrix4x4.CreateRotationZ(tilt * MathF.PI / 180f) * Matrix4x4.CreateTranslation(side, 2.75f, 0) * place;
                    pb.CurrentTransform = board;
                    pb.CurrentColor = new Color(0.85f, 0.12f, 0.1f);
                    pb.AddBox(Vector3.Zero, new Vector3(1.3f, 0.2f, 0.05f));
                    pb.CurrentColor = new Color(0.96f, 0.96f, 0.96f);
                    pb.AddBox(Vector3.Zero, new Vector3(1.2f, 0.12f, 0.07f));
                }
                pb.CurrentTransform = Matrix4x4.Identity;
                // The arm turns, so it is its own object: raised, pointing up, pivot on the post.
                var arm = new SceneObject("Barrier Arm " + i, true, root.Transform);
                arm.Transform.Position = post + new Vector3(0, 1.1f, 0);
                var ab = new MeshBuilder();
                float reach = x.Area.Size.X * 0.5f + 0.4f;
                for (int k = 0; k < 6; k++)
                {
                    ab.CurrentColor = k % 2 == 0 ? new Color(0.92f, 0.12f, 0.1f) : new Color(0.96f, 0.96f, 0.96f);
                    ab.AddBox(new Vector3(0, reach * (k + 0.5f) / 6, 0), new Vector3(0.12f, reach / 6, 0.12f));
                }
                var r = arm.AddComponent<MeshRenderer>();
                r.Mesh = ab.ToMesh("Barrier Arm");
                r.Material = props.Material;
            }
        }
        props.Split();
    }

    /// <summary>A bar along the ground from p0 to p1 between two lifts: top and both sides, ends capped.</summary>
    private static void GroundBar(MeshBuilder b, Vector3 p0, Vector3 p1, float width, float lift0, float lift1)
    {
        float heading = Geometry.HeadingOf(p1 - p0);
        float along = Geometry.FlatDistance(p0, p1);
        var r = Geometry.RightOf(heading) * (width / 2);
        GroundPatch(b, (p0 + p1) * 0.5f, heading, width, along, lift1);
        Wall(b, p0 - r, p1 - r, lift0, lift1);
        Wall(b, p1 + r, p0 + r, lift0, lift1);
        Wall(b, p0 + r, p0 - r, lift0, lift1);
        Wall(b, p1 - r, p1 + r, lift0, lift1);
    }

    private static void Water(DistrictData d, Batch ground, Batch water, SceneObject root)
    {
        if (d.Water is not { } w)
            return;
        var g = ground.Builder;
        float edge = w.MinZ;
        // Quay wall from the land down below the water line, capped with a kerb.
        g.CurrentColor = new Color(0.6f, 0.6f, 0.58f);
        for (float x = d.Origin.X; x < d.Origin.X + d.Size.X - 0.01f; x += 10f)
        {
            var p0 = new Vector3(x + 10f, 0, edge);
            var p1 = new Vector3(x, 0, edge);
            float h0 = City.Terrain.Height(p0.X, p0.Z), h1 = City.Terrain.Height(p1.X, p1.Z);
            // Facing the water (+Z): walk from +X to -X.
            g.AddQuad(new Vector3(p1.X, d.WaterLevel - 1f, edge), new Vector3(p1.X, h1 + GrassLift, edge),
                new Vector3(p0.X, h0 + GrassLift, edge), new Vector3(p0.X, d.WaterLevel - 1f, edge));
        }
        // A yellow safety line along the wharf edge shows a driver where the land ends.
        g.CurrentColor = YellowPaint;
        GroundRect(g, d.Origin.X, edge - 0.8f, d.Origin.X + d.Size.X, edge - 0.55f, Kerb + PaintLift);
        var wb = water.Builder;
        wb.CurrentColor = Color.White;
        float top = d.WaterLevel;
        for (float x = d.Origin.X; x < d.Origin.X + d.Size.X - 0.01f; x += 100f)
            wb.AddQuad(new Vector3(x, top, w.MaxZ), new Vector3(x, top, edge), new Vector3(x + 100f, top, edge), new Vector3(x + 100f, top, w.MaxZ));
        var trigger = new SceneObject("Water Boundary", true, root.Transform) { Layer = Layers.Water };
        trigger.Transform.Position = w.Center;
        var box = trigger.AddComponent<BoxCollider>();
        box.Size = w.Size;
        box.IsTrigger = true;
    }

    // ------------------------------------------------------------------ buildings and props

    private static void Buildings(DistrictData d, Batch walls, Batch glass, BuildingModels.FacadeFor facades, SceneObject root)
    {
        var holder = new SceneObject("Buildings", true, root.Transform) { Tag = Tags.Buildings, Layer = Layers.Buildings };
        int i = 0;
        foreach (var b in d.Buildings)
        {
            BuildingModels.Add(walls.Builder, glass.Builder, facades, b);
            walls.Split();
            glass.Split();
            var o = new SceneObject($"Building {i++} {b.Kind}", true, holder.Transform) { Tag = Tags.Buildings, Layer = Layers.Buildings };
            o.Transform.Position = b.Volume.Center;
            o.Transform.Rotation = Euler.FromHeading(b.Volume.Heading);
            o.AddComponent<BoxCollider>().Size = b.Volume.Size;
        }
    }

    /// <summary>Props small enough to be left out at a distance and to cast no shadow from afar.</summary>
    public static bool IsSmallProp(PropKind kind) =>
        kind is PropKind.Hydrant or PropKind.Bench or PropKind.Bin or PropKind.Cone or PropKind.Barrier or PropKind.Crate;

    private static void Props(DistrictData d, PropCells props, PropCells detail, SceneObject root)
    {
        var holder = new SceneObject("Props", true, root.Transform);
        // Loose props of one kind and variant share one mesh, so the renderer draws them as instances.
        var shared = new Dictionary<(PropKind, int), Mesh>();
        int i = 0;
        foreach (var p in d.Props)
        {
            int variant = (int)(MathF.Abs(p.Position.X * 7.1f + p.Position.Z * 3.3f)) % 7;
            var (cc, cs) = PropModels.ColliderOf(p.Kind);
            bool small = IsSmallProp(p.Kind);
            if (p.Loose)
            {
                // Loose props keep their own renderer: they may be knocked over and move.
                var o = new SceneObject($"{p.Kind} {i++}", true, holder.Transform) { Tag = Tags.NoStatic, Layer = Layers.Default };
                o.Transform.Position = p.Position;
                o.Transform.Rotation = Euler.FromHeading(p.Heading);
                if (!shared.TryGetValue((p.Kind, variant), out var mesh))
                {
                    var mb = new MeshBuilder();
                    PropModels.Add(mb, p.Kind, variant);
                    shared[(p.Kind, variant)] = mesh = mb.ToMesh(p.Kind.ToString());
                }
                var r = o.AddComponent<MeshRenderer>();
                r.Mesh = mesh;
                r.Material = props.Material;
                if (small)
                {
                    r.DrawDistance = DetailDrawDistance;
                    r.ShadowDistance = DetailShadowDistance;
                }
                var c = o.AddComponent<BoxCollider>();
                c.Center = cc;
                c.Size = cs;
                continue;
            }
            bool knockable = p.Kind is PropKind.Hydrant or PropKind.StreetLamp;
            if (!knockable) (small ? detail : props).Add(p.Position, p.Heading, p.Kind, variant);
            var s = new SceneObject($"{p.Kind} {i++}", true, holder.Transform) { Layer = Layers.Default };
            s.Transform.Position = p.Position;
            s.Transform.Rotation = Euler.FromHeading(p.Heading);
            var box = s.AddComponent<BoxCollider>();
            box.Center = cc;
            box.Size = cs;
            if (knockable) Knockable(s, p.Kind, small ? detail : props, shared);
        }
    }

    /// <summary>Half the diagonal of a prop cell: the radius the cells' stand-in limits were tuned for.</summary>
    private const float PropCellRadius = StaticCells.DefaultCellSize * 0.7071f;

    /// <summary>Hydrants and lamp poles stay out of the merged cells so a car can set one off or knock one
    /// down. All of one kind share one mesh (drawn as instances), and its stand-in takes over at the distance
    /// the cell they would have sat in switches, so they cost no more far away than they did merged.</summary>
    private static void Knockable(SceneObject o, PropKind kind, PropCells cells, Dictionary<(PropKind, int), Mesh> shared)
    {
        if (!shared.TryGetValue((kind, -1), out var mesh))
        {
            var full = new MeshBuilder();
            PropModels.Add(full, kind);
            var far = new MeshBuilder();
            PropModels.AddCoarse(far, kind);
            mesh = full.ToMesh(kind.ToString());
            // On-screen size scales with the radius at a given distance, so this keeps the cells' switch distance.
            mesh.Lods = new[] { new MeshLod(far.ToMesh(kind + " (far)"), cells.FarPixels * mesh.Bounds.Extents.Length() / PropCellRadius) };
            shared[(kind, -1)] = mesh;
        }
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = cells.Material;
        r.DrawDistance = cells.DrawDistance;
        r.ShadowDistance = cells.ShadowDistance;
        if (kind == PropKind.Hydrant)
        {
            var jet = new SceneObject("Hydrant Water", false, o.Transform);
            jet.Transform.LocalPosition = new Vector3(0, 0.8f, 0);
            jet.Transform.LocalEulerAngles = new Vector3(-90, 0, 0);
            var e = jet.AddComponent<ParticleEmitter>();
            e.Rate = 60f; e.Lifetime = 1.4f; e.Speed = 9f; e.SpeedJitter = 0.15f; e.ConeAngle = 8f;
            e.StartSize = 0.2f; e.EndSize = 0.9f;
            e.StartColor = new Color(0.85f, 0.93f, 1f, 0.85f); e.EndColor = new Color(0.8f, 0.9f, 1f, 0f);
            e.Acceleration = new Vector3(0, -9.81f, 0); e.MaxParticles = 120;
            o.AddComponent<Curbside.Game.Mission.Fire.WaterHydrant_onContact>().HydrantWater = jet;
            return;
        }
        var sparks = new SceneObject("Sparks", false, o.Transform);
        sparks.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        sparks.Transform.LocalEulerAngles = new Vector3(-90, 0, 0);
        var s = sparks.AddComponent<ParticleEmitter>();
        s.Emitting = false; s.Additive = true;
        s.Rate = 25f; s.Lifetime = 0.6f; s.Speed = 3.5f; s.SpeedJitter = 0.5f; s.ConeAngle = 60f;
        s.StartSize = 0.08f; s.EndSize = 0.02f;
        s.StartColor = new Color(1f, 0.9f, 0.5f, 1f); s.EndColor = new Color(1f, 0.5f, 0.1f, 0f);
        s.Acceleration = new Vector3(0, -9.81f, 0); s.MaxParticles = 40;
        var lamp = o.AddComponent<Curbside.Game.Mission.Fire.Light_onContact>();
        lamp.electro = s;
        lamp.trafic_light_01 = o;
    }

    private static void Signals(DistrictData d, Batch props)
    {
        var b = props.Builder;
        foreach (var ix in d.Intersections)
        foreach (var ap in ix.Approaches)
        {
            // The head faces the approaching traffic (heading + 180).
            PropModels.Place(b, ap.SignalPole, Geometry.Wrap360(ap.Heading + 180f));
            b.CurrentColor = new Color(0.2f, 0.21f, 0.24f);
            b.AddCylinder(new Vector3(0, 1.8f, 0), 0.08f, 3.6f, 8);
            b.AddBox(new Vector3(0, 3.4f, 0.1f), new Vector3(0.4f, 1.1f, 0.3f));
            // The lamps are the signal heads' own objects, so they can light.
            b.CurrentTransform = Matrix4x4.Identity;
            props.Split();
        }
        foreach (var x in d.PedestrianCrossings)
        foreach (var way in x.Ways)
        {
            PropModels.Place(b, way.SignalPole, Geometry.Wrap360(way.Heading + 180f));
            b.CurrentColor = new Color(0.2f, 0.21f, 0.24f);
            b.AddCylinder(new Vector3(0, 1.8f, 0), 0.08f, 3.6f, 8);
            b.AddBox(new Vector3(0, 3.4f, 0.1f), new Vector3(0.4f, 1.1f, 0.3f));
            // A smaller head lower on the pole faces across the street, for the people waiting over there.
            b.AddBox(new Vector3(0.2f, 2.5f, 0f), new Vector3(0.25f, 0.75f, 0.3f));
            b.CurrentTransform = Matrix4x4.Identity;
            props.Split();
        }
    }

    // ------------------------------------------------------------------ colliders and volumes

    /// <summary>The drivable surface: one static triangle mesh of the ground on the "Ground" layer.</summary>
    private static void GroundCollider(DistrictData d, SceneObject root)
    {
        var b = new MeshBuilder();
        GroundRect(b, d.Origin.X, d.Origin.Z, d.Origin.X + d.Size.X, LandMaxZ(d), 0f, 10f);
        var o = new SceneObject("Ground Collider", true, root.Transform) { Layer = Layers.Ground };
        o.AddComponent<MeshCollider>().Mesh = b.ToMesh("Ground Collider");
    }

    private static void Borders(DistrictData d, SceneObject root)
    {
        foreach (var v in d.Borders)
        {
            var name = (v.Action == BorderAction.LoadNeighbour ? "Load " : "Unload ") + v.NeighbourScene;
            var o = new SceneObject(name, true, root.Transform) { Tag = Tags.LoadLevelTrigger, Layer = Layers.Triggers };
            o.Transform.Position = v.Volume.Center;
            o.Transform.Rotation = Euler.FromHeading(v.Volume.Heading);
            var box = o.AddComponent<BoxCollider>();
            box.Size = v.Volume.Size;
            box.IsTrigger = true;
            var marker = o.AddComponent<DistrictBorder>();
            marker.LevelName = v.NeighbourScene;
            marker.Action = v.Action;
            if (v.Action == BorderAction.LoadNeighbour) o.AddComponent<Curbside.Game.Progression.OpenWorldLoadSceneOnVolume>().LevelName = v.NeighbourScene;
            else o.AddComponent<Curbside.Game.Progression.OpenWorldUnLoadSceneOnVolume>().LevelName = v.NeighbourScene;
        }
    }
}

/// <summary>Marks a district border volume: which district it loads or unloads when a car crosses it. The
/// streaming components of the game read it and attach their own behaviour.</summary>
public sealed class DistrictBorder : Component
{
    public string LevelName = "";
    public BorderAction Action;
}
