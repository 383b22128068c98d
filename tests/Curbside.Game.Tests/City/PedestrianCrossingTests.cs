/*
 * Checks the generated city plan, without starting an engine, for the zebras between junctions.
 * The single test walks the districts, measures nearby objects in a zebra's own frame (along and
 * across its heading), then follows lane edges to prove that traffic passes through the stop
 * lines. The running total keeps the loops from passing merely because no zebra was found.
 */
using System.Numerics;
using Curbside.Content.City;

namespace Curbside.Game.Tests.City;

/// <summary>The zebras with timed lights between junctions: where they may lie and what the traffic must meet.</summary>
public class PedestrianCrossingTests
{
    [Fact]
    public void Zebras_lie_clear_of_the_kerbs_contents_and_every_lane_runs_through_its_stop_line()
    {
        int total = 0;
        foreach (int n in CityCatalog.DistrictNumbers)
        {
            var d = CityCatalog.GetDistrict(n);
            Assert.InRange(d.PedestrianCrossings.Count, 0, DistrictGenerator.MaxPedestrianCrossings);
            foreach (var x in d.PedestrianCrossings)
            {
                total++;
                var fwd = Geometry.Direction(x.Heading);
                float Along(Vector3 p) => MathF.Abs(Vector3.Dot(p - x.Center, fwd));
                // The band is half the zebra's width plus one pavement to either side, so an
                // object on a parallel street does not count however small its distance along the
                // heading.
                bool OnStreet(Vector3 p) => MathF.Abs(Vector3.Dot(p - x.Center, Geometry.RightOf(x.Heading))) < x.Zebra.Size.X / 2 + DistrictGenerator.PavementWidth;
                Assert.DoesNotContain(d.ParkedPlaces, p => OnStreet(p.Position) && Along(p.Position) < 8f);
                Assert.DoesNotContain(d.JobSpots, s => OnStreet(s.Position) && Along(s.Position) < 12f);
                Assert.DoesNotContain(d.SpawnPoints, s => OnStreet(s.Position) && Along(s.Position) < 5f);
                Assert.True(d.Intersections.All(ix => Geometry.FlatDistance(ix.Center, x.Center) > 25f), "a zebra by a junction");
                Assert.Equal(2, x.Ways.Count);
                foreach (var way in x.Ways)
                {
                    // Traffic sees a stop line only where its lane runs through it: every lane point of this
                    // direction that passes the line must cross it inside the volume.
                    var dir = Geometry.Direction(way.Heading);
                    var across = Geometry.RightOf(way.Heading);
                    int crossing = 0;
                    foreach (var w in d.Lanes.Waypoints)
                    {
                        if (MathF.Abs(Curbside.Platform.Euler.DeltaAngle(w.Heading, way.Heading)) > 1f) continue;
                        foreach (int next in w.Next)
                        {
                            var a = w.Position - way.StopLine.Center;
                            var b = d.Lanes[next].Position - way.StopLine.Center;
                            float sa = Vector3.Dot(a, dir), sb = Vector3.Dot(b, dir);
                            // Only an edge that starts on or behind the line and ends on or past
                            // it is a crossing.
                            if (sa > 0f || sb < 0f) continue;
                            // Fraction of the edge at which it meets the line: sa = -6 and sb = 2
                            // give 0.75. The two can be equal here only when both are 0, and t = 0
                            // then avoids dividing zero by zero.
                            float t = sa == sb ? 0f : -sa / (sb - sa);
                            float lateral = Vector3.Dot(Vector3.Lerp(a, b, t), across);
                            if (MathF.Abs(lateral) > 8f) continue;   // another street
                            Assert.InRange(lateral, -way.StopLine.Size.X / 2, way.StopLine.Size.X / 2);
                            crossing++;
                        }
                    }
                    // The range check above does not run for a line that no lane reaches, so the
                    // count has to catch that case.
                    Assert.True(crossing >= 1, $"no lane crosses the stop line at {way.StopLine.Center}");
                }
            }
        }
        Assert.True(total > 0, "the city has no zebra between junctions");
    }
}
