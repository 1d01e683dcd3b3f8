using Tracklayer.Game.Levels.Geometry;

namespace Tracklayer.Game.Tests.Levels;

public sealed class StationLayoutTests(CommittedLevels committed) : IClassFixture<CommittedLevels>
{
    [Fact]
    public void Every_station_leaves_the_track_open_to_the_sky_and_its_sides_clear_of_a_steered_cart()
    {
        foreach (var geometry in committed.Geometry)
        {
            var station = geometry.Station;
            Assert.Equal(2, station.Sides.Count);
            foreach (var side in station.Sides)
            {
                // Nothing of the station within the platforms' inner edge: no roof over the track, no platform under
                // a cart still steered to the side of the box (its outer edge 2.6 from the path) or the camera's view of it.
                Assert.All(side.Vertices, v => Assert.True(MathF.Abs(v.X) >= StationLayout.PlatformInner - 1e-3f, $"{geometry.Level.File}: {v}"));
            }
        }
    }
}
