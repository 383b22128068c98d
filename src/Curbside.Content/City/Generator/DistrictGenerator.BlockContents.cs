/*
 * Fills each block with buildings and props according to its use. BuildBlockContents walks the
 * block list and sends each block to lots, a plaza, a park or a quay, and these work inside the
 * margins that Usable returns. Buildings go through AddBuilding and props straight into the shared
 * props list. TreeRoom reads both lists to decide whether a tree fits, so it only sees what was
 * placed earlier, and the order of placement matters. Random choices draw from the shared rng, so
 * adding or moving a draw shifts the layout that follows.
 */
using System.Numerics;

namespace Curbside.Content.City;

public static partial class DistrictGenerator
{
    private sealed partial class Builder
    {
        // ---------------------------------------------------------------- block contents

        private void BuildBlockContents()
        {
            // The blocks must already have been cut. A block marked as a site matches no case here
            // and is left alone, because BuildSite fills it.
            foreach (var b in blocks)
            {
                switch (b.Use)
                {
                    case BlockUse.Buildings:
                        FillLots(b, exclude: null);
                        break;
                    case BlockUse.Plaza:
                        Plaza(b);
                        break;
                    case BlockUse.Park:
                        Park(b);
                        break;
                    case BlockUse.Quay:
                        Quay(b);
                        break;
                }
            }
        }

        private (float minX, float minZ, float maxX, float maxZ) Usable(CityBlock b, float setback)
        {
            // A side facing a road loses the pavement plus the setback, since the block area
            // starts at the kerb. A side without a road keeps a fixed 2 m, whatever setback is
            // asked for.
            var a = b.Area;
            float s(bool road) => road ? PavementWidth + setback : 2f;
            return (a.MinX + s(b.RoadWest), a.MinZ + s(b.RoadSouth), a.MaxX - s(b.RoadEast), a.MaxZ - s(b.RoadNorth));
        }

        /// <summary>
        /// Needs at least one name in the style. Names match without regard to case and an unknown
        /// one becomes an office. An office above 40 m turns into a tower, while one of exactly 40
        /// m stays an office.
        /// </summary>
        private BuildingKind PickKind(float height)
        {
            var kinds = plan.Style.Kinds;
            var name = kinds[rng.Range(0, kinds.Count)];
            if (!Enum.TryParse<BuildingKind>(name, true, out var k))
                k = BuildingKind.Office;
            if (k == BuildingKind.Office && height > 40f)
                k = BuildingKind.Tower;
            return k;
        }

        /// <summary>Lots along the street sides of a block; deep blocks keep a yard in the middle.</summary>
        private void FillLots(CityBlock b, Volume? exclude)
        {
            var st = plan.Style;
            var (minX, minZ, maxX, maxZ) = Usable(b, 1f);
            if (maxX - minX < 8f || maxZ - minZ < 8f)
                return;
            bool alongX = maxX - minX >= maxZ - minZ;
            float longMin = alongX ? minX : minZ, longMax = alongX ? maxX : maxZ;
            float shortMin = alongX ? minZ : minX, shortMax = alongX ? maxZ : maxX;
            float depthRoom = shortMax - shortMin;
            var rows = new List<(float a, float b)>();
            float rowDepth = Math.Min(st.LotMax, depthRoom);
            // Two rows need more than 6 m left between them. With LotMax 20, a depth of 50 gives
            // rows 0..20 and 30..50, but a depth of 46 gives one row 0..20 against the low side
            // and leaves the rest empty.
            if (depthRoom > 2 * st.LotMax + 6f)
            {
                rows.Add((shortMin, shortMin + st.LotMax));
                rows.Add((shortMax - st.LotMax, shortMax));
            }
            else
            {
                rows.Add((shortMin, shortMin + rowDepth));
            }
            bool houses = st.Kinds.Any(k => k.Equals("House", StringComparison.OrdinalIgnoreCase));
            foreach (var (r0, r1) in rows)
            {
                float pos = longMin;
                while (longMax - pos >= st.LotMin * 0.7f)
                {
                    float w = rng.Range(st.LotMin, st.LotMax);
                    // A remainder too small for another lot is added to this one, which also trims
                    // a lot drawn past the end. With LotMin 10, 25 m left and a draw of 19, the 6
                    // m over is below 7, so the lot takes all 25.
                    if (longMax - pos - w < st.LotMin * 0.7f)
                        w = longMax - pos;
                    float a0 = pos, a1 = pos + w;
                    // Advance before the checks below, because each continue would otherwise retry
                    // the same stretch.
                    pos = a1;
                    Volume lot = alongX ? RectBox(a0, r0, a1, r1) : RectBox(r0, a0, r1, a1);
                    if (exclude is { } ex && lot.OverlapsOnGround(ex))
                        continue;
                    if (InRailBand(lot))
                        continue;
                    if (rng.Chance(st.Gaps))
                    {
                        Garden(lot);
                        continue;
                    }
                    // The gap is taken off both sides of a lot. It depends on the style listing
                    // houses, not on the kind picked, so an office in such a style also gets 3 m.
                    // There, a 10 m lot leaves just the 4 m that the check below accepts.
                    float gap = houses ? 3f : 1.2f;
                    float height = rng.Range(st.MinHeight, st.MaxHeight);
                    var kind = PickKind(height);
                    float fw = lot.Size.X - 2 * gap, fd = lot.Size.Z - 2 * gap;
                    if (houses && kind == BuildingKind.House)
                    {
                        fw = Math.Min(fw, 12f);
                        fd = Math.Min(fd, 11f);
                    }
                    if (fw < 4f || fd < 4f)
                        continue;
                    var c = lot.Center;
                    // Houses stand nearer the street, with the garden behind.
                    if (houses && kind == BuildingKind.House)
                        c = NearStreet(b, lot, fw, fd);
                    AddBuilding(kind, new Volume(c, new Vector3(fw, height, fd)), rng.Range(0, 4));
                    if (houses && rng.Chance(st.TreeChance * 2f))
                        TreeInLot(lot, c, fw, fd);
                }
            }
        }

        private static Volume RectBox(float minX, float minZ, float maxX, float maxZ) => Rect(minX, minZ, maxX, maxZ);

        /// <summary>
        /// Moves the house along one axis so its wall stands 2.5 m inside the lot edge nearest a
        /// road. With the lot starting at Z 100 and a house 11 m deep, the centre goes to 108 and
        /// the wall to 102.5.
        /// </summary>
        private static Vector3 NearStreet(CityBlock b, Volume lot, float fw, float fd)
        {
            var c = lot.Center;
            // Pull towards the closest road-facing block side.
            float dS = b.RoadSouth ? lot.MinZ - b.Area.MinZ : float.MaxValue;
            float dN = b.RoadNorth ? b.Area.MaxZ - lot.MaxZ : float.MaxValue;
            float dW = b.RoadWest ? lot.MinX - b.Area.MinX : float.MaxValue;
            float dE = b.RoadEast ? b.Area.MaxX - lot.MaxX : float.MaxValue;
            // The minimum is one of the four distances unchanged, so comparing with == finds its
            // side. Ties go to south, then north, west and east.
            float best = MathF.Min(MathF.Min(dS, dN), MathF.Min(dW, dE));
            if (best == dS) c.Z = lot.MinZ + 2.5f + fd / 2;
            else if (best == dN) c.Z = lot.MaxZ - 2.5f - fd / 2;
            else if (best == dW) c.X = lot.MinX + 2.5f + fw / 2;
            else if (best == dE) c.X = lot.MaxX - 2.5f - fw / 2;
            return c;
        }

        /// <summary>
        /// Makes up to six tries and plants at most one tree, at least 1.5 m from the house walls.
        /// The house must already be in the buildings list so that TreeRoom counts it.
        /// </summary>
        private void TreeInLot(Volume lot, Vector3 house, float fw, float fd)
        {
            for (int t = 0; t < 6; t++)
            {
                var p = Terrain.OnGround(rng.Range(lot.MinX + 1.5f, lot.MaxX - 1.5f), rng.Range(lot.MinZ + 1.5f, lot.MaxZ - 1.5f));
                var houseBox = new Volume(house, new Vector3(fw + 3f, 1f, fd + 3f));
                if (!houseBox.ContainsOnGround(p) && TreeRoom(p))
                {
                    props.Add(new PropSpot(PropKind.Tree, p, rng.Range(0f, 359f), false));
                    return;
                }
            }
        }

        /// <summary>A tree's crown is about 3.6 m across: room for one keeps the crown out of walls and two trunks
        /// from growing out of one spot.</summary>
        private bool TreeRoom(Vector3 p)
        {
            // The box is 0.3 m wider than the crown on each side.
            var crown = new Volume(p, new Vector3(4.2f, 1f, 4.2f));
            if (buildings.Any(b => b.Volume.OverlapsOnGround(crown)))
                return false;
            var trunk = new Volume(p, new Vector3(1.2f, 6f, 1.2f));
            return !props.Any(q => q.Kind == PropKind.Tree ? Geometry.FlatDistance(q.Position, p) < 2.5f : q.Footprint.OverlapsOnGround(trunk));
        }

        private void Garden(Volume lot)
        {
            // One try per 120 square metres, from one to four: 300 gives two, 600 gives five and
            // is cut to four. A try without room is not repeated.
            int n = Math.Max(1, (int)(lot.Size.X * lot.Size.Z / 120f));
            for (int t = 0; t < Math.Min(n, 4); t++)
            {
                var p = Terrain.OnGround(rng.Range(lot.MinX + 2f, lot.MaxX - 2f), rng.Range(lot.MinZ + 2f, lot.MaxZ - 2f));
                // Drawn before the room test, so a try uses the same number of draws whether or
                // not the tree fits.
                float turn = rng.Range(0f, 359f);
                if (TreeRoom(p))
                    props.Add(new PropSpot(PropKind.Tree, p, turn, false));
            }
        }

        private void Plaza(CityBlock b)
        {
            var (minX, minZ, maxX, maxZ) = Usable(b, 2f);
            float cx = (minX + maxX) / 2, cz = (minZ + maxZ) / 2;
            // A ring of trees and benches round a central fountain-like monument.
            AddBuilding(BuildingKind.Civic, new Volume(Terrain.OnGround(cx, cz), new Vector3(8f, 6f, 8f)), 3);
            for (int k = 0; k < 12; k++)
            {
                // Twelve places 30 degrees apart, trees on even steps and benches on odd ones, on
                // an ellipse that follows the shape of the block. Adding 180 degrees gives the
                // heading back to the middle. These trees skip the TreeRoom test.
                float ang = k * 30f;
                var dir = Geometry.Direction(ang);
                float rx = (maxX - minX) * 0.32f, rz = (maxZ - minZ) * 0.32f;
                var p = Terrain.OnGround(cx + dir.X * rx, cz + dir.Z * rz);
                props.Add(new PropSpot(k % 2 == 0 ? PropKind.Tree : PropKind.Bench, p, Geometry.Wrap360(ang + 180f), false));
            }
            props.Add(new PropSpot(PropKind.Bin, Terrain.OnGround(cx + 7f, cz), 0f, true));
            props.Add(new PropSpot(PropKind.Bin, Terrain.OnGround(cx - 7f, cz), 0f, true));
        }

        private void Park(CityBlock b)
        {
            var (minX, minZ, maxX, maxZ) = Usable(b, 1f);
            // Benches and a bin by the middle first, so the trees grow round them.
            float cx = (minX + maxX) / 2, cz = (minZ + maxZ) / 2;
            props.Add(new PropSpot(PropKind.Bench, Terrain.OnGround(cx + 5f, cz + 4.5f), 180f, false));
            props.Add(new PropSpot(PropKind.Bench, Terrain.OnGround(cx - 5f, cz - 4.5f), 0f, false));
            props.Add(new PropSpot(PropKind.Bin, Terrain.OnGround(cx + 8f, cz + 4.5f), 0f, true));
            // This is a number of tries, not of trees: 80 by 60 m gives 30, and points on the
            // footpaths or without room are dropped.
            int n = (int)((maxX - minX) * (maxZ - minZ) / 160f);
            for (int t = 0; t < n; t++)
            {
                var p = Terrain.OnGround(rng.Range(minX + 2, maxX - 2), rng.Range(minZ + 2, maxZ - 2));
                // Keep the cross of footpaths through the block's middle free.
                if (MathF.Abs(p.X - b.Area.Center.X) < 3f || MathF.Abs(p.Z - b.Area.Center.Z) < 3f)
                    continue;
                float turn = rng.Range(0f, 359f);
                if (TreeRoom(p))
                    props.Add(new PropSpot(PropKind.Tree, p, turn, false));
            }
        }

        private void Quay(CityBlock b)
        {
            var (minX, minZ, maxX, maxZ) = Usable(b, 2f);
            // Warehouses along the street side, containers on the wharf, a bollard line of barriers at the edge.
            float pos = minX + 10f;
            // The test allows for 40 m while a draw can reach 42, so the last warehouse ends at
            // least 8 m short of maxX.
            while (pos + 40f < maxX - 10f)
            {
                float w = rng.Range(30f, 42f);
                // Being 20 m deep and centred 11 m in, a warehouse covers 1 to 21 m from the
                // street margin.
                AddBuilding(BuildingKind.Warehouse, new Volume(Terrain.OnGround(pos + w / 2, minZ + 11f),
                    new Vector3(w, rng.Range(8f, 12f), 20f)), rng.Range(0, 4));
                pos += w + 14f;
            }
            for (float x = minX + 14f; x < maxX - 14f; x += rng.Range(9f, 16f))
            {
                // Container centres lie 10 m from the far edge, so a depth above 34 m keeps them
                // more than 3 m behind the warehouses. The depth is fixed, so a shallow quay gets
                // none.
                if (!(maxZ - minZ > 34f))
                    break;
                var p = Terrain.OnGround(x, maxZ - 10f);
                props.Add(new PropSpot(PropKind.Container, p, 0f, false));
            }
            for (float x = minX + 20f; x < maxX - 20f; x += 60f)
                props.Add(new PropSpot(PropKind.Barrier, Terrain.OnGround(x, maxZ - 0.8f), 0f, true));
        }
    }
}
