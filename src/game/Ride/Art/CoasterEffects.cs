using System.Numerics;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Mathematics;
using Tracklayer.Engine.Particles;

namespace Tracklayer.Game.Ride.Art;

/// <summary>
/// The ride's particle effects. None plays by itself: the coaster plays and stops the sparks and speed lines, the
/// riders' clips fire the vomit, the station trigger fires the confetti.
/// </summary>
public static class CoasterEffects
{
    /// <summary>Hot sparks spraying back from a wheel; <paramref name="side"/> -1 is the left wheel, +1 the right.</summary>
    public static ParticleSystem Sparks(GameEngine engine, Transform parent, Vector3 localPosition, float side)
    {
        var ps = Make(engine, side < 0f ? "SparksL" : "SparksR", parent, localPosition);
        ps.Transform.LocalRotation = EngineMath.Euler(-10f, 180f + (side * 25f), 0f);
        var main = ps.main;
        main.startLifetime = new MinMaxFloat(0.18f, 0.4f);
        main.startSpeed = new MinMaxFloat(3f, 7f);
        main.startSize = new MinMaxFloat(0.04f, 0.09f);
        main.startColor = new MinMaxColor(new Color(1f, 0.95f, 0.55f), new Color(1f, 0.5f, 0.1f));
        main.gravityModifier = 0.8f;
        main.simulationSpace = SimulationSpace.World;
        main.maxParticles = 200;
        ps.emission.rateOverTime = 90f;
        ps.shape.angle = 30f;
        ps.shape.radius = 0.05f;
        ps.sizeOverLifetime.enabled = true;
        ps.sizeOverLifetime.end = 0.2f;
        ps.render.renderMode = ParticleRenderMode.StretchedBillboard;
        ps.render.lengthScale = 1f;
        ps.render.velocityScale = 0.04f;
        ps.render.blend = ParticleBlend.Additive;
        return ps;
    }

    /// <summary>
    /// Pale streaks rushing away from the camera around the edges of the view; the system sits at the camera target,
    /// its forward along the camera's view, and moves with the train.
    /// </summary>
    public static ParticleSystem SpeedLines(GameEngine engine, Transform parent)
    {
        var ps = Make(engine, "SpeedLines", parent, new Vector3(0f, 0f, -1f));
        var main = ps.main;
        main.startLifetime = new MinMaxFloat(0.35f, 0.6f);
        main.startSpeed = new MinMaxFloat(22f, 32f);
        main.startSize = new MinMaxFloat(0.03f, 0.06f);
        main.startColor = new Color(1f, 1f, 1f, 0.45f);
        main.simulationSpace = SimulationSpace.Local;
        main.maxParticles = 120;
        ps.emission.rateOverTime = 28f;
        ps.shape.shapeType = ParticleShape.Cone;
        ps.shape.angle = 4f;
        ps.shape.radius = 3.2f;
        ps.shape.radiusThickness = 0f;
        ps.colorOverLifetime.enabled = true;
        ps.colorOverLifetime.start = Color.White;
        ps.colorOverLifetime.end = new Color(1f, 1f, 1f, 0f);
        ps.render.renderMode = ParticleRenderMode.StretchedBillboard;
        ps.render.lengthScale = 30f;
        ps.render.blend = ParticleBlend.Additive;
        return ps;
    }

    /// <summary>A short green gush from the mouth; its rider turns it to the side the clip picked before firing.</summary>
    public static ParticleSystem Vomit(GameEngine engine, Transform parent, Vector3 localPosition)
    {
        var ps = Make(engine, "Vomit", parent, localPosition);
        var main = ps.main;
        main.loop = false;
        main.duration = 0.45f;
        main.startLifetime = new MinMaxFloat(0.5f, 0.9f);
        main.startSpeed = new MinMaxFloat(2f, 3.5f);
        main.startSize = new MinMaxFloat(0.08f, 0.16f);
        main.startColor = new MinMaxColor(new Color(0.55f, 0.85f, 0.2f), new Color(0.75f, 0.9f, 0.3f));
        main.gravityModifier = 0.9f;
        main.simulationSpace = SimulationSpace.World;
        main.maxParticles = 80;
        ps.emission.rateOverTime = 90f;
        ps.shape.angle = 14f;
        ps.shape.radius = 0.03f;
        ps.sizeOverLifetime.enabled = true;
        ps.sizeOverLifetime.start = 0.7f;
        ps.sizeOverLifetime.end = 1.4f;
        return ps;
    }

    /// <summary>A confetti cannon shooting one burst of paper up into the air.</summary>
    public static ParticleSystem Confetti(GameEngine engine, Transform parent, Vector3 localPosition, Color a, Color b)
    {
        var ps = Make(engine, "Confetti", parent, localPosition);
        ps.Transform.LocalRotation = EngineMath.Euler(-90f, 0f, 0f);
        var main = ps.main;
        main.loop = false;
        main.duration = 1f;
        main.startLifetime = new MinMaxFloat(2f, 3.2f);
        main.startSpeed = new MinMaxFloat(6f, 11f);
        main.startSize = new MinMaxFloat(0.12f, 0.24f);
        main.startColor = new MinMaxColor(a, b);
        main.gravityModifier = 0.35f;
        main.simulationSpace = SimulationSpace.World;
        main.maxParticles = 160;
        ps.emission.rateOverTime = 0f;
        ps.emission.bursts = [new Burst(0f, 90), new Burst(0.3f, 50)];
        ps.shape.angle = 28f;
        ps.shape.radius = 0.3f;
        return ps;
    }

    private static ParticleSystem Make(GameEngine engine, string name, Transform parent, Vector3 localPosition)
    {
        var obj = engine.CreateObject(name, parent);
        obj.Transform.LocalPosition = localPosition;
        var ps = obj.AddComponent<ParticleSystem>();
        ps.main.playOnAwake = false;
        return ps;
    }
}
