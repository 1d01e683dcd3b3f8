using System.Numerics;
using Raylib_cs;
using Tracklayer.Engine.Particles;
using EngineTexture = Tracklayer.Engine.Rendering.Texture2D;
using RlMesh = Raylib_cs.Mesh;

namespace Tracklayer.Desktop.Rendering;

/// <summary>
/// The camera-facing quads of every particle that shares one picture and one blend, rebuilt each frame into one
/// dynamic mesh. The mesh grows by doubling and is then only rewritten, so a steady effect allocates nothing.
/// </summary>
internal sealed class ParticleBatch(EngineTexture? texture, ParticleBlend blend) : IDisposable
{
    private const int VerticesPerQuad = 6;

    private RlMesh mesh;
    private int capacity;

    public EngineTexture? Texture { get; } = texture;

    public ParticleBlend Blend { get; } = blend;

    public int QuadCount { get; private set; }

    public void Begin() => QuadCount = 0;

    /// <summary>Adds the quads of one system's live particles, facing a camera at <paramref name="eye"/> with the given right and up.</summary>
    public void Add(ParticleSystem system, Vector3 eye, Vector3 right, Vector3 up)
    {
        var particles = system.Particles;
        if (particles.Length == 0)
        {
            return;
        }

        Reserve(QuadCount + particles.Length);
        var local = system.main.simulationSpace == SimulationSpace.Local;
        var toWorld = system.Transform.LocalToWorldMatrix;
        var stretched = system.render.renderMode == ParticleRenderMode.StretchedBillboard;
        var lengthScale = system.render.lengthScale;
        var velocityScale = system.render.velocityScale;
        var positions = mesh.VerticesAs<Vector3>();
        var colors = mesh.ColorsAs<Color>();
        foreach (ref readonly var p in particles)
        {
            var centre = local ? Vector3.Transform(p.position, toWorld) : p.position;
            var half = p.size * 0.5f;
            Vector3 a, b, c, d;
            var velocity = local ? Vector3.TransformNormal(p.velocity, toWorld) : p.velocity;
            var speed = velocity.Length();
            var side = Vector3.Zero;
            if (stretched && speed > 1e-4f)
            {
                side = Vector3.Cross(velocity / speed, centre - eye);
            }

            if (side.LengthSquared() > 1e-10f)
            {
                // Stretched: the quad trails behind the particle along its velocity, its width turned to the camera.
                var along = velocity / speed;
                side = Vector3.Normalize(side) * half;
                var length = (p.size * lengthScale) + (speed * velocityScale);
                var head = centre + (along * half);
                var tail = head - (along * length);
                a = tail - side;
                b = tail + side;
                c = head + side;
                d = head - side;
            }
            else
            {
                var r = right * half;
                var u = up * half;
                a = centre - r - u;
                b = centre + r - u;
                c = centre + r + u;
                d = centre - r + u;
            }

            var at = QuadCount * VerticesPerQuad;
            positions[at] = a;
            positions[at + 1] = b;
            positions[at + 2] = c;
            positions[at + 3] = a;
            positions[at + 4] = c;
            positions[at + 5] = d;
            var color = LitShader.ToRaylib(p.color);
            colors.Slice(at, VerticesPerQuad).Fill(color);
            QuadCount++;
        }
    }

    /// <summary>Sends this frame's quads to the GPU and draws them with the material as it is set up.</summary>
    public void Draw(Raylib_cs.Material material)
    {
        if (QuadCount == 0)
        {
            return;
        }

        var used = QuadCount * VerticesPerQuad;
        Raylib.UpdateMeshBuffer<Vector3>(mesh, 0, mesh.VerticesAs<Vector3>()[..used], 0);
        Raylib.UpdateMeshBuffer<Color>(mesh, 3, mesh.ColorsAs<Color>()[..used], 0);

        // Draw only the quads written this frame; the buffers behind them keep their full size.
        var part = mesh;
        part.VertexCount = used;
        part.TriangleCount = QuadCount * 2;
        Raylib.DrawMesh(part, material, Matrix4x4.Identity);
    }

    public void Dispose()
    {
        if (capacity > 0)
        {
            Raylib.UnloadMesh(mesh);
            capacity = 0;
        }
    }

    private void Reserve(int quads)
    {
        if (quads <= capacity)
        {
            return;
        }

        var grown = Math.Max(64, capacity);
        while (grown < quads)
        {
            grown *= 2;
        }

        var bigger = new RlMesh(grown * VerticesPerQuad, grown * 2);
        bigger.AllocVertices();
        bigger.AllocNormals();
        bigger.AllocTexCoords();
        bigger.AllocColors();
        var uv = bigger.TexCoordsAs<Vector2>();
        var normals = bigger.NormalsAs<Vector3>();
        for (var q = 0; q < grown; q++)
        {
            var at = q * VerticesPerQuad;
            uv[at] = new Vector2(0f, 1f);
            uv[at + 1] = new Vector2(1f, 1f);
            uv[at + 2] = new Vector2(1f, 0f);
            uv[at + 3] = new Vector2(0f, 1f);
            uv[at + 4] = new Vector2(1f, 0f);
            uv[at + 5] = new Vector2(0f, 0f);
        }

        normals.Fill(Vector3.UnitY);
        if (capacity > 0)
        {
            // Quads already written this frame move over to the bigger mesh.
            var keep = QuadCount * VerticesPerQuad;
            mesh.VerticesAs<Vector3>()[..keep].CopyTo(bigger.VerticesAs<Vector3>());
            mesh.ColorsAs<Color>()[..keep].CopyTo(bigger.ColorsAs<Color>());
            Raylib.UnloadMesh(mesh);
        }

        Raylib.UploadMesh(ref bigger, true);
        mesh = bigger;
        capacity = grown;
    }
}
