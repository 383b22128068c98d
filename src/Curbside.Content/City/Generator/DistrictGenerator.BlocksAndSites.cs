/*
 * Cuts the district into blocks and builds the special sites on them. BuildBlocks makes the grid
 * blocks between streets and the strips along the district edges, and records the grid blocks by
 * column and row. BuildSites must run after it, as it looks its blocks up in that record.
 * BuildSite then lays a site out in a Frame, a local system seen from the front side, so one set
 * of measures serves all four directions. AddSpot and AddBuilding are the shared ways to register
 * job spots and buildings.
 */
using System.Numerics;

namespace Curbside.Content.City;

public static partial class DistrictGenerator
{
    private sealed partial class Builder
    {
        // ---------------------------------------------------------------- blocks and sites

        private readonly Dictionary<(int, int), CityBlock> gridBlocks = new();
        /// <summary>
        /// Cells claimed by the plan's sites, as column and row. They are collected before the grid
        /// loop so that the loop can mark them. A cell outside the grid can be in here too, and
        /// BuildSites reports it.
        /// </summary>
        private readonly HashSet<(int, int)> siteBlocks = new();

        /// <summary>
        /// The centre lies on the ground at the middle of the rectangle, so half the height is
        /// below it. Each minimum must be below its maximum, or the size turns negative.
        /// </summary>
        private static Volume Rect(float minX, float minZ, float maxX, float maxZ, float height = 0.2f) =>
            new(Terrain.OnGround((minX + maxX) / 2, (minZ + maxZ) / 2), new Vector3(maxX - minX, height, maxZ - minZ));

        private void BuildBlocks()
        {
            // At least one street is needed in each direction, because the strips below use the
            // first and the last. In Kx and Kz, s is -1 for the low kerb and 1 for the high one: a
            // street 12 m wide centred on 100 has kerbs at 94 and 106.
            int nx = xs.Count, nz = zs.Count;
            float Kx(int i, int s) => X(i) + s * StreetWidth(xs[i].Lanes) / 2; // kerb line of a N-S street
            float Kz(int j, int s) => Z(j) + s * StreetWidth(zs[j].Lanes) / 2;
            // Entries that are not a pair of numbers are passed over without a message.
            var plazas = plan.Plazas.Where(p => p.Length == 2).Select(p => (p[0], p[1])).ToHashSet();
            var parks = plan.Parks.Where(p => p.Length == 2).Select(p => (p[0], p[1])).ToHashSet();
            foreach (var site in plan.Sites)
                if (site.Block is { Length: 2 })
                    siteBlocks.Add((site.Block[0], site.Block[1]));
            for (int i = 0; i + 1 < nx; i++)
            for (int j = 0; j + 1 < nz; j++)
            {
                // A cell named more than once goes to the site first, then the plaza, then the
                // park.
                var use = siteBlocks.Contains((i, j)) ? BlockUse.Site
                    : plazas.Contains((i, j)) ? BlockUse.Plaza
                    : parks.Contains((i, j)) ? BlockUse.Park : BlockUse.Buildings;
                // The block runs from the high kerb of one street to the low kerb of the next, so
                // its area includes the pavements.
                var b = new CityBlock(Rect(Kx(i, 1), Kz(j, 1), Kx(i + 1, -1), Kz(j + 1, -1)), true, true, true, true, use);
                blocks.Add(b);
                gridBlocks[(i, j)] = b;
            }

            // Edge strips between the outer streets and the district edges, cut by the streets that exit.
            float west = ox, east = ox + size, south = oz, north = landMaxZ;
            // South and north strips span the full width.
            var southCuts = xs.Select((s, i) => (s, i)).Where(t => t.s.ExitsTo(Side.South)).Select(t => t.i).ToList();
            // With water to the north the strip stays in one piece. The lists come out in street
            // order, which AddStrip relies on.
            var northCuts = plan.WaterFrom > 0f ? new List<int>()
                : xs.Select((s, i) => (s, i)).Where(t => t.s.ExitsTo(Side.North)).Select(t => t.i).ToList();
            AddStrip(true, south, Kz(0, -1), west, east, southCuts, Kx, roadAtLow: false);
            AddStrip(true, Kz(nz - 1, 1), north, west, east, northCuts, Kx, roadAtLow: true,
                quay: plan.WaterFrom > 0f);
            var westCuts = zs.Select((s, j) => (s, j)).Where(t => t.s.ExitsTo(Side.West)).Select(t => t.j).ToList();
            var eastCuts = zs.Select((s, j) => (s, j)).Where(t => t.s.ExitsTo(Side.East)).Select(t => t.j).ToList();
            // The west and east strips stop at the outer kerbs of the first and last cross
            // streets, so they do not overlap the corners.
            AddStrip(false, west, Kx(0, -1), Kz(0, -1), Kz(nz - 1, 1), westCuts, Kz, roadAtLow: false);
            AddStrip(false, Kx(nx - 1, 1), east, Kz(0, -1), Kz(nz - 1, 1), eastCuts, Kz, roadAtLow: true);
        }

        /// <summary>A strip along one district edge. For a south/north strip (<paramref name="horizontal"/>),
        /// lo..hi is its Z range and from..to its X range; exits cut it into pieces. The strip ends that
        /// meet the outer grid streets (the corners stay with the south/north strips) face roads.</summary>
        private void AddStrip(bool horizontal, float lo, float hi, float from, float to, List<int> cuts,
            Func<int, int, float> kerb, bool roadAtLow, bool quay = false)
        {
            if (hi - lo < 4f)
                return;
            var pieces = new List<(float a, float b, bool roadA, bool roadB)>();
            float cur = from;
            // A south or north strip begins and ends at the district edge, where there is no road.
            bool curRoad = !horizontal;
            foreach (int c in cuts)
            {
                pieces.Add((cur, kerb(c, -1), curRoad, true));
                cur = kerb(c, 1);
                curRoad = true;
            }
            // The piece after the last cut, or the whole strip if there is none. A south strip
            // over 0..200 with a 12 m street at 100 gives 0..94 with a road at its end and
            // 106..200 with one at its start.
            pieces.Add((cur, to, curRoad, !horizontal));
            foreach (var (a, b, roadA, roadB) in pieces)
            {
                // Also drops empty pieces: when the first cross street exits west, the piece
                // before it starts and ends at the same kerb.
                if (b - a < 4f)
                    continue;
                CityBlock block = horizontal
                    ? new CityBlock(Rect(a, lo, b, hi), RoadNorth: !roadAtLow, RoadEast: roadB, RoadSouth: roadAtLow, RoadWest: roadA,
                        quay ? BlockUse.Quay : BlockUse.Buildings)
                    : new CityBlock(Rect(lo, a, hi, b), RoadNorth: roadB, RoadEast: !roadAtLow, RoadSouth: roadA, RoadWest: roadAtLow,
                        BlockUse.Buildings);
                blocks.Add(block);
            }
        }

        /// <summary>
        /// Case is ignored, and a missing or unknown name means south.
        /// </summary>
        private static Side ParseSide(string s) =>
            Enum.TryParse<Side>(s, true, out var side) ? side : Side.South;

        private void BuildSites()
        {
            foreach (var site in plan.Sites)
            {
                // A bad or missing block is logged and skipped, and the other sites are still
                // built. Edge strips are not in gridBlocks, so a site cannot take one.
                if (site.Block is not { Length: 2 } || !gridBlocks.TryGetValue((site.Block[0], site.Block[1]), out var block))
                {
                    CityLog.Error($"City: district {plan.Number} site '{site.Kind}' names a block that does not exist");
                    continue;
                }
                BuildSite(site.Kind, block, ParseSide(site.Front));
            }
        }

        /// <summary>Frame of a block seen from one of its sides: origin at the kerb centre of that side,
        /// "in" pointing into the block, "along" to the right when looking in.</summary>
        private readonly record struct Frame(Vector3 Origin, Vector3 In, Vector3 Along, float Width, float Depth, float InHeading)
        {
            /// <summary>
            /// The height comes from the terrain at the point, so the Y of the origin has no
            /// effect.
            /// </summary>
            public Vector3 At(float along, float depth) => Terrain.OnGround(
                Origin.X + Along.X * along + In.X * depth, Origin.Z + Along.Z * along + In.Z * depth);

            /// <summary>A box with its local X across the frame and Z into the block.</summary>
            public Volume Box(float along0, float along1, float depth0, float depth1, float height, float lift = 0f)
            {
                // The ground is read at the middle of the box only, and its underside sits lift
                // metres above that.
                var c = At((along0 + along1) / 2, (depth0 + depth1) / 2);
                c.Y += lift + height / 2;
                return new Volume(c, new Vector3(along1 - along0, height, depth1 - depth0), InHeading);
            }
        }

        /// <summary>
        /// Width runs along the front and depth away from it, so they swap axes for west and east.
        /// For a block over X 100..180 and Z 50..110 seen from the south, the origin is (140, 50),
        /// and 10 along with 20 in is X 130, Z 70.
        /// </summary>
        private static Frame FrameOf(CityBlock b, Side front)
        {
            var a = b.Area;
            return front switch
            {
                Side.South => new Frame(new Vector3(a.Center.X, 0, a.MinZ), Vector3.UnitZ, -Vector3.UnitX, a.MaxX - a.MinX, a.MaxZ - a.MinZ, 0f),
                Side.North => new Frame(new Vector3(a.Center.X, 0, a.MaxZ), -Vector3.UnitZ, Vector3.UnitX, a.MaxX - a.MinX, a.MaxZ - a.MinZ, 180f),
                Side.West => new Frame(new Vector3(a.MinX, 0, a.Center.Z), Vector3.UnitX, Vector3.UnitZ, a.MaxZ - a.MinZ, a.MaxX - a.MinX, 90f),
                _ => new Frame(new Vector3(a.MaxX, 0, a.Center.Z), -Vector3.UnitX, -Vector3.UnitZ, a.MaxZ - a.MinZ, a.MaxX - a.MinX, 270f),
            };
        }

        private void BuildSite(string kind, CityBlock block, Side front)
        {
            var f = FrameOf(block, front);
            // Measured from the middle of the front, leaving the pavement and 3 m free at each
            // end.
            float halfW = f.Width / 2 - PavementWidth - 3f;
            switch (kind.ToLowerInvariant())
            {
                case "hospital":
                {
                    float depth = 26f;
                    // Each yard is paved right up to its building's front, with no strip of lawn along the wall.
                    AddForecourt("Hospital", f, -halfW, halfW, depth + 2f, front);
                    // Four bays 3.6 m apart put next 14.4 m after the first, and the finish bay
                    // stands 2 m beyond that.
                    Bays(f, JobSpotKind.HospitalBay, 4, -halfW + 6f, depth - 4f, 3.6f, out float next);
                    Bays(f, JobSpotKind.FinishBay, 1, next + 2f, depth - 4f, 3.6f, out _);
                    // The building stops short of the pavement and 4 m at the far side. In a
                    // shallow block the box gets thinner than 3 m, or negative, and AddBuilding
                    // drops it.
                    AddBuilding(BuildingKind.Hospital, f.Box(-halfW + 2, halfW - 2, depth + 2, Math.Min(f.Depth - PavementWidth - 4, depth + 60), 24f), 0);
                    break;
                }
                case "firestation":
                {
                    float depth = 24f;
                    AddForecourt("FireStation", f, -halfW, halfW * 0.2f, depth + 1.5f, front);
                    Bays(f, JobSpotKind.FinishBay, 2, -halfW + 5f, depth - 5f, 5f, out _);
                    AddBuilding(BuildingKind.FireStation, f.Box(-halfW + 1, halfW * 0.2f, depth + 1.5f, depth + 26f, 10f), 0);
                    AddBuilding(BuildingKind.Civic, f.Box(halfW * 0.2f + 6f, halfW, PavementWidth + 4f, Math.Min(f.Depth - PavementWidth - 4, 50f), 14f), 1);
                    break;
                }
                case "busdepot":
                {
                    float depth = 30f;
                    AddForecourt("BusDepot", f, -halfW, halfW, depth + 2f, front);
                    // The 14 m bay length moves each spot to 18 m from the kerb instead of 22.
                    Bays(f, JobSpotKind.FinishBay, 3, -halfW + 7f, depth - 8f, 5f, out _, bayLength: 14f);
                    AddBuilding(BuildingKind.BusDepot, f.Box(-halfW + 2, halfW - 2, depth + 2, Math.Min(f.Depth - PavementWidth - 4, depth + 30), 9f), 0);
                    break;
                }
                case "towyard":
                {
                    // Keeps 20 m of the block behind the yard: a depth of 50 gives 30, and from 60
                    // up it stays 40.
                    float depth = Math.Min(40f, f.Depth - 20f);
                    // The 16 m left out on the high side make room for the office, which starts 2
                    // m beyond the paving.
                    AddForecourt("TowYard", f, -halfW, halfW - 16f, depth, front);
                    Bays(f, JobSpotKind.TowYardBay, 4, -halfW + 6f, depth - 5f, 4.2f, out float next);
                    Bays(f, JobSpotKind.FinishBay, 1, next + 3f, depth - 5f, 4.2f, out _);
                    AddBuilding(BuildingKind.TowYardOffice, f.Box(halfW - 14f, halfW - 2f, PavementWidth + 3f, PavementWidth + 13f, 5f), 0);
                    for (int c = 0; c < 4; c++)
                        props.Add(new PropSpot(PropKind.Cone, f.At(-halfW + 3f + c * 2.5f, 8f + PavementWidth), 0f, true));
                    AddBuilding(BuildingKind.Warehouse, f.Box(-halfW + 2, halfW - 2, depth + 3, Math.Min(f.Depth - PavementWidth - 4, depth + 40), 10f), 2);
                    break;
                }
                case "fuelstation":
                {
                    float depth = 28f;
                    float w = Math.Min(halfW, 24f);
                    AddForecourt("FuelStation", f, -w, w, depth + 1f, front);
                    // Two pump islands; a car stops alongside each side of an island, heading along the street.
                    for (int isl = 0; isl < 2; isl++)
                    {
                        float along = isl == 0 ? -w * 0.45f : w * 0.45f;
                        float dep = 14f;
                        props.Add(new PropSpot(PropKind.FuelPump, f.At(along, dep), f.InHeading + 90f, false));
                        foreach (float side in new[] { -2.6f, 2.6f })
                        {
                            // One spot on the street side of the pump and one behind it, each 2.6
                            // m away, which makes four for the two islands.
                            var p = f.At(along, dep + side);
                            AddSpot(JobSpotKind.FuelPump, p, Geometry.Wrap360(f.InHeading + 90f));
                        }
                    }
                    AddBuilding(BuildingKind.FuelStation, f.Box(-w + 2f, w - 2f, depth + 1f, depth + 12f, 4.5f), 0);
                    // The rest of the block is ordinary.
                    FillLots(block, exclude: f.Box(-w - 2f, w + 2f, 0f, depth + 14f, 10f));
                    break;
                }
                default:
                    // An unknown kind is logged, and the block gets ordinary lots so it does not
                    // stay bare.
                    CityLog.Error($"City: district {plan.Number} has an unknown site kind '{kind}'");
                    FillLots(block, exclude: null);
                    break;
            }
        }

        /// <summary>
        /// Starts at the kerb, so it covers the pavement too. The lift of -0.1 centres the slab on
        /// the ground, with its top 0.1 m above.
        /// </summary>
        private void AddForecourt(string site, Frame f, float along0, float along1, float depth, Side front)
        {
            var area = f.Box(along0, along1, 0f, depth, 0.2f, -0.1f);
            forecourts.Add(new Forecourt(site, area, front));
        }

        /// <summary>A row of nose-in bays at the back of a forecourt, facing into the block.</summary>
        private void Bays(Frame f, JobSpotKind kind, int count, float along0, float depth, float pitch, out float next,
            float bayLength = 6f)
        {
            float along = along0;
            for (int i = 0; i < count; i++)
            {
                // Keeps the inner end of the bay 3 m past depth whatever its length, so a 6 m bay
                // is centred on depth itself.
                AddSpot(kind, f.At(along, depth - bayLength / 2 + 3f), f.InHeading);
                along += pitch;
            }
            next = along;
        }

        private string KindName(JobSpotKind k) => k switch
        {
            JobSpotKind.KerbsidePickup => "pickup",
            JobSpotKind.DropOff => "dropoff",
            JobSpotKind.HospitalBay => "hospital",
            JobSpotKind.FirePosition => "fire",
            JobSpotKind.BrokenCarPlace => "broken",
            JobSpotKind.TowYardBay => "towyard",
            JobSpotKind.BusStop => "busstop",
            JobSpotKind.FinishBay => "finish",
            _ => "fuel",
        };

        /// <summary>
        /// Numbers run per kind from 1 in the order of the calls, so reordering calls changes the
        /// ids. The third hospital bay of district 2 is L2.hospital.03.
        /// </summary>
        private JobSpot AddSpot(JobSpotKind kind, Vector3 position, float heading)
        {
            int n = spotCounters.GetValueOrDefault(kind) + 1;
            spotCounters[kind] = n;
            var spot = new JobSpot($"L{plan.Number}.{KindName(kind)}.{n:00}", kind, position, Geometry.Wrap360(heading), plan.Number);
            spots.Add(spot);
            return spot;
        }

        private void AddBuilding(BuildingKind kind, Volume v, int variant)
        {
            // Callers rely on this to discard boxes that came out too small. Nothing is drawn from
            // rng in that case.
            if (v.Size.X < 3f || v.Size.Z < 3f)
                return;
            // Sit the building on the lowest ground under its footprint so no corner floats.
            float minH = MathF.Min(MathF.Min(Terrain.Height(v.MinX, v.MinZ), Terrain.Height(v.MaxX, v.MinZ)),
                MathF.Min(Terrain.Height(v.MinX, v.MaxZ), Terrain.Height(v.MaxX, v.MaxZ)));
            var c = v.Center;
            // The height passed in with the volume is replaced. With lowest ground 2 and a 10 m
            // building, the centre is 6.7 and the height 10.3, so it runs from 1.55 to 11.85.
            c.Y = minH - 0.3f + v.Size.Y / 2;
            var vol = new Volume(c, v.Size with { Y = v.Size.Y + 0.3f }, v.Heading);
            buildings.Add(new BuildingSpot(kind, vol, rng.Range(0, 8), variant));
        }
    }
}
