/*
 * Lays out the routes pedestrians follow: loops or single stretches along block pavements, and a
 * short walk over each junction crossing. AddEdge breaks the block edges into points, while
 * crossings need just their two ends. The blocks and intersections must exist first, since
 * BuildWalks reads both.
 */
using System.Numerics;

namespace Curbside.Content.City;

public static partial class DistrictGenerator
{
    private sealed partial class Builder
    {
        // ---------------------------------------------------------------- pedestrians

        private void BuildWalks()
        {
            foreach (var b in blocks)
            {
                if (b.Use == BlockUse.Quay)
                    continue;
                var a = b.Area;
                // Half the pavement width in from the block's edge, so routes follow the middle of
                // the pavement.
                float i = PavementWidth / 2;
                Vector3 P(float x, float z) => Terrain.OnGround(x, z, 0.15f);
                if (b.RoadNorth && b.RoadEast && b.RoadSouth && b.RoadWest)
                {
                    // Each edge leaves out its end point, which the next edge adds as its start,
                    // so no corner appears twice. The true flag marks the route as a loop.
                    var pts = new List<Vector3>();
                    AddEdge(pts, P(a.MinX + i, a.MinZ + i), P(a.MaxX - i, a.MinZ + i));
                    AddEdge(pts, P(a.MaxX - i, a.MinZ + i), P(a.MaxX - i, a.MaxZ - i));
                    AddEdge(pts, P(a.MaxX - i, a.MaxZ - i), P(a.MinX + i, a.MaxZ - i));
                    AddEdge(pts, P(a.MinX + i, a.MaxZ - i), P(a.MinX + i, a.MinZ + i));
                    walks.Add(new PedestrianRoute(pts, true));
                }
                else
                {
                    // Strip blocks: walk up and down the street-facing side.
                    var pts = new List<Vector3>();
                    // Only the first side with a road is used, in the order south, north, west,
                    // east.
                    if (b.RoadSouth) AddEdge(pts, P(a.MinX + i, a.MinZ + i), P(a.MaxX - i, a.MinZ + i));
                    else if (b.RoadNorth) AddEdge(pts, P(a.MinX + i, a.MaxZ - i), P(a.MaxX - i, a.MaxZ - i));
                    else if (b.RoadWest) AddEdge(pts, P(a.MinX + i, a.MinZ + i), P(a.MinX + i, a.MaxZ - i));
                    else if (b.RoadEast) AddEdge(pts, P(a.MaxX - i, a.MinZ + i), P(a.MaxX - i, a.MaxZ - i));
                    // An edge shorter than 20 m gives one point and a block without roads gives
                    // none; neither makes a route.
                    if (pts.Count >= 2)
                        walks.Add(new PedestrianRoute(pts, false));
                }
            }
            foreach (var ix in intersections)
            foreach (var ap in ix.Approaches)
            {
                var c = ap.Crossing;
                // Half the crossing plus half a pavement puts each end in the middle of the
                // pavement.
                var across = Geometry.RightOf(ap.Heading) * (c.Size.X / 2 + PavementWidth / 2);
                walks.Add(new PedestrianRoute(
                    [Terrain.OnGround(c.Center.X - across.X, c.Center.Z - across.Z, 0.15f),
                        Terrain.OnGround(c.Center.X + across.X, c.Center.Z + across.Z, 0.15f)], false));
            }
        }

        private static void AddEdge(List<Vector3> pts, Vector3 a, Vector3 b)
        {
            // Steps are at least 10 m unless the edge itself is shorter: 45 m gives 4 points, at
            // 0, 11.25, 22.5 and 33.75 m.
            int n = Math.Max(1, (int)(Geometry.FlatDistance(a, b) / 10f));
            for (int k = 0; k < n; k++)
                pts.Add(Vector3.Lerp(a, b, k / (float)n));
        }
    }
}
