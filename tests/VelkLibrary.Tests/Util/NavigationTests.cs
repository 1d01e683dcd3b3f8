/*
 * Checks the navigation mesh searches and the agent position test against small flat floors. Each
 * test lays its floors with Floor, then makes the engine current before calling the static
 * Navigation methods, which take no engine argument. Searches are limited to one named area,
 * "Walkable" by default, and report failure as false with the origin as the point. Floors differ
 * in height or x range so that a hit on the wrong one is visible.
 */
using System.Numerics;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Navigation;

namespace VelkLibrary.Tests.Util;

public sealed class NavigationTests : IDisposable
{
    private readonly GameEngine engine = new(seed: 8);

    public void Dispose() => engine.Dispose();

    /// <summary>A flat square floor at height <paramref name="y"/>, from -5 to 5 on x and z, in one area.</summary>
    private void Floor(float y, int area, float x0 = -5f)
    {
        // The floor is ten units wide from x0 on, so x0 = 20 covers x from 20 to 30.
        Vector3[] corners = [new(x0, y, -5), new(x0 + 10, y, -5), new(x0 + 10, y, 5), new(x0, y, 5)];
        // Two triangles share the diagonal from corner 0 to corner 2. The index order makes the
        // cross product of their edges point up; swapping two indices would turn a triangle over.
        NavMesh.Of(engine).AddTriangles(corners, [0, 2, 1, 0, 3, 2], [area, area]);
    }

    [Fact]
    public void Without_attempts_or_without_a_mesh_the_searches_fail_with_the_origin()
    {
        using var scope = engine.MakeCurrent();
        Floor(0, area: 0);
        // The first number of a second engine with the same seed. Getting it from the tested
        // engine afterwards proves that searches with no attempts drew nothing, so both seeds must
        // stay the same.
        var untouched = new GameEngine(seed: 8).Random.NextUInt();
        Assert.False(Navigation.TryGetValidPointInNavMesh(out var p, safeCount: 0));
        Assert.False(Navigation.TryGetRandomReachablePointInRadius(Vector3.One, 1, out p, safeCount: 0));
        Assert.Equal(Vector3.Zero, p);
        Assert.Equal(untouched, engine.Random.NextUInt());

        NavMesh.Of(engine).Clear();
        Assert.False(Navigation.TryGetValidPointInNavMesh(out p));
        Assert.Equal(Vector3.Zero, p);
        Assert.False(Navigation.TryGetRandomReachablePointInRadius(new Vector3(3, 3, 3), 2, out p));
        Assert.Equal(Vector3.Zero, p);
        // The form without Try has no success flag, so its failure looks the same as a real hit at
        // the origin.
        Assert.Equal(Vector3.Zero, Navigation.GetValidPointInNavMesh());
    }

    [Fact]
    public void A_point_up_to_ten_units_off_the_mesh_yields_the_nearest_mesh_point()
    {
        Floor(0, area: 0);
        using var scope = engine.MakeCurrent();
        // Radius 0 removes the random offset, leaving only the snap to the mesh: 9.5 above it
        // succeeds, 10.5 is out of reach.
        Assert.True(Navigation.TryGetRandomReachablePointInRadius(new Vector3(2, 9.5f, 3), 0, out var p));
        Assert.Equal(new Vector3(2, 0, 3), p);
        Assert.Equal(new Vector3(2, 0, 3), Navigation.GetRandomReachablePointInRadius(new Vector3(2, 9.5f, 3), 0));
        Assert.False(Navigation.TryGetRandomReachablePointInRadius(new Vector3(2, 10.5f, 3), 0, out _));

        for (var i = 0; i < 50; i++)
        {
            Assert.True(Navigation.TryGetRandomReachablePointInRadius(new Vector3(0, 1, 0), 3, out p));
            Assert.Equal(0f, p.Y);
            // The floor extends 5 units from the centre, so a sample within 3 drops straight down
            // and its horizontal distance cannot grow.
            Assert.True(new Vector2(p.X, p.Z).Length() <= 3.0001f);
        }
    }

    [Fact]
    public void Random_valid_points_lie_on_the_mesh_of_the_named_area()
    {
        Floor(0, area: 2, x0: 20);
        // A second floor in another area, apart in both height and x, so a search that ignored the
        // area would fail the checks below.
        Floor(4, area: 31);
        using var scope = engine.MakeCurrent();
        for (var i = 0; i < 30; i++)
        {
            var p = Navigation.GetValidPointInNavMesh("Jump");
            Assert.Equal(0f, p.Y);
            Assert.InRange(p.X, 20f, 30f);
            Assert.InRange(p.Z, -5f, 5f);
        }

        // "Walkable" has no triangles here; an unknown name means area 31.
        Assert.False(Navigation.TryGetValidPointInNavMesh(out _));
        Assert.True(Navigation.TryGetRandomReachablePointInRadius(new Vector3(0, 5, 0), 0, out var q, "No Such Area"));
        Assert.Equal(new Vector3(0, 4, 0), q);
    }

    [Fact]
    public void An_agent_is_on_a_valid_position_within_its_radius_of_the_area()
    {
        Floor(0, area: 0);
        Floor(0, area: 2, x0: 20);
        var agent = engine.CreateObject("agent").AddComponent<NavMeshAgent>();
        // Heights of 0.4 and 0.6 lie on either side of the agent's default radius. The "Jump"
        // floor starts 19 units away, so asking for that area fails even at the valid height.
        agent.Transform.Position = new Vector3(1, 0.4f, 1);
        Assert.True(Navigation.IsOnValidPosition(agent));
        Assert.False(Navigation.IsOnValidPosition(agent, "Jump"));
        agent.Transform.Position = new Vector3(1, 0.6f, 1);
        Assert.False(Navigation.IsOnValidPosition(agent));
    }
}
