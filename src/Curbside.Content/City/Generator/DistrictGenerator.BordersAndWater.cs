/*
 * Marks where streets leave the district and adds the water on its north side. For each open end
 * of a street, BuildBordersAndWater asks NeighbourOf which district lies there and adds a load and
 * an unload volume across the street. The links must be complete before it runs.
 */
using System.Numerics;

namespace Curbside.Content.City;

public static partial class DistrictGenerator
{
    private sealed partial class Builder
    {
        // ---------------------------------------------------------------- borders and water

        private static int NeighbourOf(int number, Side side)
        {
            // Districts sit 2 x 2: 1 south-west, 2 south-east, 3 north-west, 4 north-east.
            int ix = (number - 1) % 2, iz = (number - 1) / 2;
            switch (side)
            {
                case Side.East: ix++; break;
                case Side.West: ix--; break;
                case Side.North: iz++; break;
                default: iz--; break;
            }
            // Zero means no district on that side. From 1, east gives 2, while west leaves the
            // grid and gives 0.
            return ix is < 0 or > 1 || iz is < 0 or > 1 ? 0 : iz * 2 + ix + 1;
        }

        private void BuildBordersAndWater()
        {
            foreach (var link in links)
            {
                foreach (bool high in new[] { false, true })
                {
                    // An end with a node stops at a junction inside the district, so only an end
                    // without one reaches the border.
                    Node? node = high ? link.HighNode : link.LowNode;
                    if (node != null)
                        continue;
                    Side side = high ? link.HighBorder : link.LowBorder;
                    int neighbour = NeighbourOf(plan.Number, side);
                    if (neighbour == 0)
                    {
                        CityLog.Error($"City: district {plan.Number} has a street leaving towards {side}, where no district is");
                        continue;
                    }
                    float border = high ? link.B : link.A;
                    float inward = high ? -1f : 1f;
                    float w = StreetWidth(link.Lanes) + 2 * PavementWidth;
                    float h = link.Heading(0);
                    // The lift of 4 m is half the height of the volumes, so they stand on the
                    // ground.
                    Vector3 At(float d) => link.AlongX ? Terrain.OnGround(border + inward * d, link.Fixed, 4f)
                        : Terrain.OnGround(link.Fixed, border + inward * d, 4f);
                    var roadPoint = link.AlongX ? Terrain.OnGround(border, link.Fixed) : Terrain.OnGround(link.Fixed, border);
                    borders.Add(new BorderVolume(side, neighbour, BorderAction.LoadNeighbour,
                        new Volume(At(15f), new Vector3(w, 8f, 3f), h), roadPoint, link.Lanes));
                    // Unloading lies 45 m further in than loading, so a car heading out meets the
                    // unload volume first.
                    borders.Add(new BorderVolume(side, neighbour, BorderAction.UnloadNeighbour,
                        new Volume(At(60f), new Vector3(w, 8f, 3f), h), roadPoint, link.Lanes));
                }
            }
            if (plan.WaterFrom > 0f)
            {
                float level = Terrain.SeaLevel - 1.5f;
                // The water reaches 60 m past the district's north edge.
                float depth = oz + size + 60f - landMaxZ;
                // The top comes out 0.7 m below sea level and the bottom 10.7 m below.
                water = new Volume(new Vector3(ox + size / 2, level - 4.2f, landMaxZ + depth / 2),
                    new Vector3(size, 10f, depth));
            }
        }
    }
}
