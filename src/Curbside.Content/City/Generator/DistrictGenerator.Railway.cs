/*
 * Lays a straight railway along X and a level crossing wherever a street along Z passes over it.
 * BuildRailway stores the track's extent in railBand, which InRailBand and the slot and street
 * prop code test, so it must run before them. Without a planned railway, railBand stays null and
 * those tests find no track.
 */
using System.Numerics;

namespace Curbside.Content.City;

public static partial class DistrictGenerator
{
    private sealed partial class Builder
    {
        // ---------------------------------------------------------------- railway

        private (float z, float minX, float maxX)? railBand;

        private void BuildRailway()
        {
            if (plan.Railway == null)
                return;
            float z = oz + plan.Railway.Z, x0 = ox + plan.Railway.FromX, x1 = ox + plan.Railway.ToX;
            railBand = (z, x0, x1);
            var path = new List<Vector3>();
            // The small tolerance keeps the end point despite rounding: a 60 m track gets points
            // at 0, 20, 40 and 60.
            for (float x = x0; x <= x1 + 0.01f; x += 20f)
                path.Add(Terrain.OnGround(x, z, 0.35f));
            var crossings = new List<LevelCrossing>();
            foreach (var link in links.Where(l => !l.AlongX && l.A < z && l.B > z && l.Fixed > x0 && l.Fixed < x1))
            {
                float w = StreetWidth(link.Lanes);
                float drive = link.Lanes * LaneWidth;
                var c = Terrain.OnGround(link.Fixed, z);
                // One stop line per direction, 7 m before the track and over the arriving lanes
                // only.
                var stops = new List<Volume>
                {
                    new(Terrain.OnGround(link.Fixed + drive / 2, z - 7f, 1f), new Vector3(drive, 2f, 0.5f), 0f),
                    new(Terrain.OnGround(link.Fixed - drive / 2, z + 7f, 1f), new Vector3(drive, 2f, 0.5f), 180f),
                };
                var posts = new List<Vector3>
                {
                    Terrain.OnGround(link.Fixed + w / 2 + 0.8f, z - 5f),
                    Terrain.OnGround(link.Fixed - w / 2 - 0.8f, z + 5f),
                };
                crossings.Add(new LevelCrossing(c, 0f, new Volume(c, new Vector3(w, 1f, 8f)), posts, stops));
            }
            railway = new Railway(path, crossings);
        }

        /// <summary>
        /// The margin widens the band in Z only. With the track at z = 100 and a margin of 6, a box
        /// starting at 105 is inside and one starting at 107 is not.
        /// </summary>
        private bool InRailBand(Volume v, float margin = 6f) =>
            railBand is { } r && v.MinZ < r.z + margin && v.MaxZ > r.z - margin && v.MaxX > r.minX && v.MinX < r.maxX;
    }
}
