/*
 * Builds prisms, cones and flat rings by sweeping around the Y axis and handing each sector's
 * faces to FacingBuilder with a direction they should look in. The builder settles the winding, so
 * the shape code may list corners in either turning sense. Public methods go through Cached under
 * a key made of their parameters; the build runs on the first request and later callers get the
 * same Mesh object, so changing one changes it for all its users.
 */
using System.Numerics;
using Our.Engine;
using Our.Engine.Rendering;

namespace Our.Content.Battlefield;

/// <summary>
/// Small meshes the battlefield is dressed with that the engine's primitives lack: prisms (hexagonal pads,
/// octagonal towers), cones (trees), flat rings (capture rings) and a flag. Faces are wound so their front faces
/// outward, whatever order the points come in. Meshes are shared per runtime by their parameters.
/// </summary>
public static class MeshKit
{
    private static readonly Dictionary<string, Mesh> Cache = new();

    static MeshKit()
    {
        // Field initialisers run before this body, so Cache exists when its Clear is registered.
        Runtime.RegisterStaticReset(Cache.Clear);
    }

    /// <summary>A prism of <paramref name="sides"/> sides standing on y = 0, <paramref name="height"/> tall.</summary>
    public static Mesh Prism(int sides, float radius, float height, float topRadius = -1f) =>
        Cached($"prism{sides}/{radius}/{height}/{topRadius}", () =>
        {
            var b = new FacingBuilder();
            // A negative topRadius stands for straight walls. The key holds the raw argument, so
            // passing -1 and passing the radius itself give two equal meshes.
            var top = topRadius < 0 ? radius : topRadius;
            for (var i = 0; i < sides; i++)
            {
                Vector3 P(int k, float r, float y)
                {
                    // The half-step offset turns a flat side, not a corner, towards +Z. With 6
                    // sides the corners lie at 30, 90, 150 degrees and so on. The modulo makes the
                    // last side end on exactly the corner the first began with, leaving no seam.
                    var a = MathF.PI * 2f * (k % sides) / sides + MathF.PI / sides;
                    return new Vector3(MathF.Sin(a) * r, y, MathF.Cos(a) * r);
                }
                var b0 = P(i, radius, 0);
                var b1 = P(i + 1, radius, 0);
                var t0 = P(i, top, height);
                var t1 = P(i + 1, top, height);
                // Only the sign of its dot product with the face normal matters, so a horizontal
                // direction serves tapered walls too.
                var outward = Vector3.Normalize(((b0 + b1) * 0.5f) with { Y = 0 });
                b.Quad(b0, b1, t1, t0, outward);
                b.Triangle(new Vector3(0, height, 0), t0, t1, Vector3.UnitY);
                b.Triangle(Vector3.Zero, b0, b1, -Vector3.UnitY);
            }
            return b.Build("prism");
        });

    /// <summary>A cone standing on y = 0.</summary>
    public static Mesh Cone(int sides, float radius, float height) =>
        Cached($"cone{sides}/{radius}/{height}", () =>
        {
            var b = new FacingBuilder();
            var apex = new Vector3(0, height, 0);
            for (var i = 0; i < sides; i++)
            {
                var a0 = MathF.PI * 2f * i / sides;
                var a1 = MathF.PI * 2f * (i + 1) / sides;
                var p0 = new Vector3(MathF.Sin(a0) * radius, 0, MathF.Cos(a0) * radius);
                var p1 = new Vector3(MathF.Sin(a1) * radius, 0, MathF.Cos(a1) * radius);
                var mid = Vector3.Normalize((p0 + p1) * 0.5f);
                // The wall leans back by radius over height: radius 1 and height 2 tilt the
                // direction up by 0.5.
                b.Triangle(apex, p0, p1, Vector3.Normalize(mid + new Vector3(0, radius / height, 0)));
                b.Triangle(Vector3.Zero, p0, p1, -Vector3.UnitY);
            }
            return b.Build("cone");
        });

    /// <summary>A flat ring on y = 0 facing up.</summary>
    public static Mesh Ring(float inner, float outer, int segments = 48) =>
        Cached($"ring{inner}/{outer}/{segments}", () =>
        {
            var b = new FacingBuilder();
            for (var i = 0; i < segments; i++)
            {
                var a0 = MathF.PI * 2f * i / segments;
                var a1 = MathF.PI * 2f * (i + 1) / segments;
                Vector3 P(float a, float r) => new(MathF.Sin(a) * r, 0, MathF.Cos(a) * r);
                b.Quad(P(a0, inner), P(a1, inner), P(a1, outer), P(a0, outer), Vector3.UnitY);
            }
            return b.Build("ring");
        });

    private static Mesh Cached(string key, Func<Mesh> build)
    {
        // A hit skips the build, so any parameter that shapes the mesh must be part of the key.
        if (!Cache.TryGetValue(key, out var mesh)) Cache[key] = mesh = build();
        return mesh;
    }

    /// <summary>Collects triangles, turning each so its front faces the given outward direction.</summary>
    private sealed class FacingBuilder
    {
        private readonly List<Vector3> _vertices = new();
        private readonly List<Vector3> _normals = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<int> _indices = new();

        public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 outward)
        {
            // Swapping two corners reverses the winding. The normal is taken afterwards so that it
            // agrees with the final order.
            if (Vector3.Dot(Mesh.FaceNormal(a, b, c), outward) < 0) (b, c) = (c, b);
            var n = Vector3.Normalize(Mesh.FaceNormal(a, b, c));
            foreach (var p in new[] { a, b, c })
            {
                // The index is read before the vertex is added. Triangles share no vertices, which
                // keeps each face's own normal and gives hard edges.
                _indices.Add(_vertices.Count);
                _vertices.Add(p);
                _normals.Add(n);
                _uv.Add(new Vector2(p.X, p.Z));
            }
        }

        /// <summary>
        /// Corners must run in order around the edge, since the split follows the diagonal from a
        /// to c.
        /// </summary>
        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward)
        {
            Triangle(a, b, c, outward);
            Triangle(a, c, d, outward);
        }

        public Mesh Build(string name)
        {
            var mesh = new Mesh(name) { Vertices = _vertices.ToArray(), Normals = _normals.ToArray(), Uv = _uv.ToArray() };
            mesh.SetTriangles(_indices, 0);
            mesh.RecalculateBounds();
            return mesh;
        }
    }
}
