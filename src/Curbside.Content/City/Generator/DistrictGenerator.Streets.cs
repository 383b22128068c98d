/*
 * Turns the district's two lists of streets into a road graph. BuildNodesAndLinks places a node at
 * each crossing, then has AddLink join neighbouring nodes and run exit streets out to the district
 * border. AddLink records each stretch as a link, enters its index in the arms of the nodes it
 * touches and emits the matching road segment. Junction areas come last, because they report arms
 * that are complete only once all links exist.
 */
using System.Numerics;

namespace Curbside.Content.City;

public static partial class DistrictGenerator
{
    private sealed partial class Builder
    {
        // ---------------------------------------------------------------- streets

        private float X(int i) => ox + xs[i].At;
        /// <summary>
        /// At is an offset from the district's origin: with oz 300, a street at 40 lies at world Z
        /// 340.
        /// </summary>
        private float Z(int j) => oz + zs[j].At;

        private void BuildNodesAndLinks()
        {
            // HalfX comes from the street running along Z and HalfZ from the one along X, since
            // each street's width spans the other axis.
            int nx = xs.Count, nz = zs.Count;
            for (int i = 0; i < nx; i++)
            for (int j = 0; j < nz; j++)
                nodes[i, j] = new Node
                {
                    I = i, J = j, Center = Terrain.OnGround(X(i), Z(j)),
                    HalfX = StreetWidth(xs[i].Lanes) / 2, HalfZ = StreetWidth(zs[j].Lanes) / 2,
                };

            // Streets along Z (listed in streetsX), south to north.
            for (int i = 0; i < nx; i++)
            {
                var s = xs[i];
                if (s.ExitsTo(Side.South))
                    AddLink(false, X(i), oz, nodes[i, 0].Center.Z - nodes[i, 0].HalfZ, s.Lanes, null, nodes[i, 0], Side.South);
                // Links stop at the crossings' edges, not their centres: centres at Z 100 and 200
                // with HalfZ 5 and 7 give a link from 105 to 193.
                for (int j = 0; j + 1 < nz; j++)
                    AddLink(false, X(i), nodes[i, j].Center.Z + nodes[i, j].HalfZ,
                        nodes[i, j + 1].Center.Z - nodes[i, j + 1].HalfZ, s.Lanes, nodes[i, j], nodes[i, j + 1], Side.South);
                // A positive WaterFrom drops the northern exit, leaving the last node without a
                // north arm.
                if (s.ExitsTo(Side.North) && plan.WaterFrom <= 0f)
                    AddLink(false, X(i), nodes[i, nz - 1].Center.Z + nodes[i, nz - 1].HalfZ, oz + size, s.Lanes,
                        nodes[i, nz - 1], null, Side.North);
            }
            // Streets along X (listed in streetsZ), west to east.
            for (int j = 0; j < nz; j++)
            {
                var s = zs[j];
                if (s.ExitsTo(Side.West))
                    AddLink(true, Z(j), ox, nodes[0, j].Center.X - nodes[0, j].HalfX, s.Lanes, null, nodes[0, j], Side.West);
                for (int i = 0; i + 1 < nx; i++)
                    AddLink(true, Z(j), nodes[i, j].Center.X + nodes[i, j].HalfX,
                        nodes[i + 1, j].Center.X - nodes[i + 1, j].HalfX, s.Lanes, nodes[i, j], nodes[i + 1, j], Side.West);
                if (s.ExitsTo(Side.East))
                    AddLink(true, Z(j), nodes[nx - 1, j].Center.X + nodes[nx - 1, j].HalfX, ox + size, s.Lanes,
                        nodes[nx - 1, j], null, Side.East);
            }

            foreach (var n in nodes)
            {
                var area = new Volume(n.Center, new Vector3(n.HalfX * 2, 0.2f, n.HalfZ * 2));
                junctions.Add(new JunctionArea(area, n.Has(Side.North), n.Has(Side.East), n.Has(Side.South), n.Has(Side.West)));
            }
        }

        /// <summary>
        /// Needs a at the low (south or west) end; a null node means that end lies on the district
        /// border.
        /// </summary>
        private void AddLink(bool alongX, float fixedCoord, float a, float b, int lanes, Node? low, Node? high, Side lowBorderSide)
        {
            var link = new Link
            {
                Index = links.Count, AlongX = alongX, Fixed = fixedCoord, A = a, B = b, Lanes = lanes,
                LowNode = low, HighNode = high,
                LowBorder = alongX ? Side.West : Side.South,
                HighBorder = alongX ? Side.East : Side.North,
            };
            _ = lowBorderSide;
            // Index was taken from the count before this add, so it equals the link's position in
            // the list.
            links.Add(link);
            // Arms of the nodes at both ends.
            if (low != null)
                low.ArmLink[(int)(alongX ? Side.East : Side.North)] = link.Index;
            if (high != null)
                high.ArmLink[(int)(alongX ? Side.West : Side.South)] = link.Index;
            var start = alongX ? Terrain.OnGround(a, fixedCoord) : Terrain.OnGround(fixedCoord, a);
            var end = alongX ? Terrain.OnGround(b, fixedCoord) : Terrain.OnGround(fixedCoord, b);
            roads.Add(new RoadSegment(link.Index, start, end, lanes, LaneWidth));
        }
    }
}
