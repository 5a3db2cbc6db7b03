/*
 * Collects vertices and triangle indices for simple shapes in growing lists and turns them into a
 * Mesh. Each shape method feeds AddVertex, which applies the current transform and Color, then
 * Triangle, which picks the winding from an outward direction; Append is the exception and carries
 * over the winding of the mesh it copies. Push and Pop nest transforms, so a pose or colour must
 * be set before the shape it should affect. ToMesh copies the lists into a new Mesh, and Clear
 * readies the builder for another. Primitives uses the builder to cache common unit meshes on
 * first access.
 */
namespace Grau.Engine;

/// <summary>
/// Builds meshes from primitives under a current transform and colour. Every triangle is wound
/// to face away from the shape, so callers never think about winding.
/// </summary>
public sealed class MeshBuilder
{
    /// <summary>
    /// The four vertex lists grow in step, so one index names the same vertex in each. Positions
    /// and normals are stored already transformed; a later Push or Pop does not move them.
    /// </summary>
    readonly List<Vector3> verts = new();
    readonly List<Vector3> norms = new();
    readonly List<Vector2> uvs = new();
    readonly List<Color> cols = new();
    /// <summary>
    /// Index triples into the vertex lists, relative to the whole builder and not to one shape,
    /// which is why each shape method notes its start index first.
    /// </summary>
    readonly List<int> tris = new();
    readonly Stack<Matrix4x4> stack = new();
    Matrix4x4 xf = Matrix4x4.Identity;
    /// <summary>
    /// Inverse transpose of xf, used for directions. Change xf only through SetTransform, or
    /// normals and winding tests will disagree with the positions.
    /// </summary>
    Matrix4x4 nxf = Matrix4x4.Identity;

    /// <summary>
    /// Read when a vertex is added, so a change affects later vertices only. Push and Pop do not
    /// save it.
    /// </summary>
    public Color Color = Color.White;

    /// <summary>
    /// Also the index the next AddVertex call will return.
    /// </summary>
    public int VertexCount => verts.Count;

    /// <summary>Applies a local pose on top of the current transform until <see cref="Pop"/>.</summary>
    public MeshBuilder Push(Vector3 position, Quaternion rotation, Vector3? scale = null)
    {
        // Only xf is saved; Pop derives the normal matrix again through SetTransform.
        stack.Push(xf);
        // Row vectors apply the left matrix first: scale, then rotate, then move. With scale 2 and
        // position x = 5, the point x = 1 lands at 7; moving first would give 12.
        var local = Matrix4x4.CreateScale(scale ?? Vector3.One) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        // The new pose sits left of the outer one, so points pass through the innermost Push first
        // and the outermost last.
        SetTransform(local * xf);
        return this;
    }

    public MeshBuilder Push(Vector3 position) => Push(position, Quaternion.Identity);

    public MeshBuilder Pop()
    {
        // A Pop with nothing saved falls back to identity instead of throwing.
        SetTransform(stack.Count > 0 ? stack.Pop() : Matrix4x4.Identity);
        return this;
    }

    /// <summary>
    /// Normals need the inverse transpose to stay perpendicular under uneven scale: with scale (2,
    /// 1, 1) the normal (1, 1, 0) becomes (0.5, 1, 0) before normalizing, while xf itself would
    /// tilt it to (2, 1, 0). A scale must be non-zero on each axis, since otherwise no inverse
    /// exists.
    /// </summary>
    void SetTransform(Matrix4x4 m)
    {
        xf = m;
        Matrix4x4.Invert(m, out var inv);
        nxf = Matrix4x4.Transpose(inv);
    }

    /// <summary>
    /// Takes position and normal in local space and returns the index to hand to Triangle. Vertices
    /// are not merged, so shapes that need hard edges add the same position once per face.
    /// </summary>
    public int AddVertex(Vector3 p, Vector3 n, Vector2 uv)
    {
        verts.Add(Vector3.Transform(p, xf));
        norms.Add(V3.Normalize(Vector3.TransformNormal(n, nxf)));
        uvs.Add(uv);
        cols.Add(Color);
        return verts.Count - 1;
    }

    /// <summary>A triangle of existing vertices, turned to face along <paramref name="outward"/> (local space).</summary>
    public void Triangle(int a, int b, int c, Vector3 outward)
    {
        // The corners are already transformed, so the outward direction is brought into the same
        // space before comparing. This also gives the right winding under a mirroring transform,
        // with no separate flip.
        var w = Vector3.TransformNormal(outward, nxf);
        var fn = Vector3.Cross(verts[b] - verts[a], verts[c] - verts[a]);
        // A negative dot product means the face points inward, and swapping two corners reverses
        // it. A triangle without area gives zero and keeps its order.
        if (Vector3.Dot(fn, w) < 0) (b, c) = (c, b);
        tris.Add(a); tris.Add(b); tris.Add(c);
    }

    /// <summary>A flat quad of four corners in order around its edge.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal)
    {
        // UV v runs from a to b and u from b to c. Both triangles share the diagonal a-c, so the
        // corners must go round the edge and not cross over.
        int i0 = AddVertex(a, normal, new Vector2(0, 0));
        int i1 = AddVertex(b, normal, new Vector2(0, 1));
        int i2 = AddVertex(c, normal, new Vector2(1, 1));
        int i3 = AddVertex(d, normal, new Vector2(1, 0));
        Triangle(i0, i1, i2, normal);
        Triangle(i0, i2, i3, normal);
    }

    /// <summary>Axis-aligned box with flat faces.</summary>
    public MeshBuilder Box(Vector3 center, Vector3 size)
    {
        var h = size * 0.5f;
        Span<Vector3> normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in normals)
        {
            // v must not be parallel to n, or the cross product below would be zero; the y faces
            // therefore use z as their v axis.
            var v = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
            var u = Vector3.Cross(n, v);
            // Multiplying a unit axis by h picks out the half size along it, so c is the face's
            // centre and du, dv reach from there to its edges.
            var c = center + n * h;
            var du = u * h; var dv = v * h;
            Quad(c - du - dv, c - du + dv, c + du + dv, c + du - dv, n);
            // uv scaled by the face's size in metres so textures tile evenly
            int baseI = verts.Count - 4;
            // Quad has just added exactly four vertices, so their UVs can be overwritten in its
            // corner order. For size (2, 1, 3) the +x face has u along z and v along y, giving su
            // = 3 and sv = 1. Scale from Push is not included.
            float su = MathF.Abs(Vector3.Dot(u, size)), sv = MathF.Abs(Vector3.Dot(v, size));
            uvs[baseI] = new Vector2(0, 0); uvs[baseI + 1] = new Vector2(0, sv); uvs[baseI + 2] = new Vector2(su, sv); uvs[baseI + 3] = new Vector2(su, 0);
        }
        return this;
    }

    /// <summary>Box with rounded edges and corners of the given radius.</summary>
    public MeshBuilder RoundedBox(Vector3 center, Vector3 size, float radius, int bevelSegments = 3)
    {
        var h = size * 0.5f;
        // Staying just under the smallest half size keeps every component of inner above zero,
        // which the clamp below needs as its lower bound is -inner.
        radius = MathF.Min(radius, MathF.Min(h.X, MathF.Min(h.Y, h.Z)) * 0.999f);
        if (radius <= 1e-4f || bevelSegments < 1) return Box(center, size);
        var inner = h - new Vector3(radius);
        // With 3 bevel segments this is 7 cells, so 8 by 8 vertices on each face.
        int n = bevelSegments * 2 + 1; // grid cells across a face: bevel, flat, bevel
        Span<Vector3> normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var nrm in normals)
        {
            var v = MathF.Abs(nrm.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
            var u = Vector3.Cross(nrm, v);
            float hu = MathF.Abs(Vector3.Dot(u, h)), hv = MathF.Abs(Vector3.Dot(v, h));
            float iu = MathF.Abs(Vector3.Dot(u, inner)), iv = MathF.Abs(Vector3.Dot(v, inner));
            float hn = MathF.Abs(Vector3.Dot(nrm, h));
            int start = verts.Count;
            for (int j = 0; j <= n; j++)
                for (int i = 0; i <= n; i++)
                {
                    float pu = GridCoord(i, bevelSegments, iu, radius);
                    float pv = GridCoord(j, bevelSegments, iv, radius);
                    var p = u * pu + v * pv + nrm * hn;
                    // Each grid point is pulled onto the rounded surface: clamp it to the inner
                    // box, then step out by radius along the remaining offset. On the flat middle
                    // that offset is along nrm alone; near an edge it leans toward the
                    // neighbouring face. It is never zero, because p lies radius beyond the inner
                    // box along nrm.
                    var clamped = Vector3.Clamp(p, -inner, inner);
                    var dir = V3.Normalize(p - clamped);
                    var pos = clamped + dir * radius;
                    // UVs come from the flat grid before rounding, shifted to start near 0, so
                    // they run over roughly the face's size as in Box.
                    AddVertex(center + pos, dir, new Vector2((pu + hu) , (pv + hv)));
                }
            for (int j = 0; j < n; j++)
                for (int i = 0; i < n; i++)
                {
                    // Rows hold n + 1 vertices, so a + n + 1 is the vertex one row further on.
                    // Bevel cells lean away from nrm but stay on its side, so nrm works as outward
                    // for the whole face.
                    int a = start + j * (n + 1) + i;
                    int b = a + 1, c = a + n + 2, d = a + n + 1;
                    Triangle(a, b, c, nrm);
                    Triangle(a, c, d, nrm);
                }
        }
        return this;
    }

    // Grid coordinate on a face of the rounded box: bevel arcs at both ends, the flat middle between.
    static float GridCoord(int i, int seg, float inner, float radius)
    {
        int n = seg * 2 + 1;
        if (i <= seg)
        {
            // Sine spacing from the outer border in to the flat part: with seg = 3 the offsets
            // beyond inner are about 1, 0.87, 0.5 and 0 times radius for i = 0 to 3. The second
            // half mirrors this, so i = seg and i = seg + 1 bound the flat middle.
            float a = MathF.PI * 0.5f * (seg - i) / seg;
            return -inner - MathF.Sin(a) * radius * 1.0001f;
        }
        int k = n - i;
        float b = MathF.PI * 0.5f * (seg - k) / seg;
        return inner + MathF.Sin(b) * radius * 1.0001f;
    }

    /// <summary>Cylinder along local y, centred, with caps.</summary>
    public MeshBuilder Cylinder(Vector3 center, float radius, float height, int segments = 16, bool caps = true)
        => Frustum(center, radius, radius, height, segments, caps);

    /// <summary>Cone or truncated cone along local y (bottom radius r0, top r1).</summary>
    public MeshBuilder Frustum(Vector3 center, float r0, float r1, float height, int segments = 16, bool caps = true)
    {
        float hh = height * 0.5f;
        int start = verts.Count;
        // Tilts the side normal to match the taper, so height must not be zero. For r0 = 1, r1 =
        // 0, height = 2 the slope is 0.5, and (1, 0.5) is perpendicular to the side line (-1, 2).
        float slope = (r0 - r1) / height;
        // The loop includes i = segments, repeating the first column's position with u = 1 so the
        // texture does not run backwards across the seam.
        for (int i = 0; i <= segments; i++)
        {
            float a = MathF.Tau * i / segments;
            var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            var n = V3.Normalize(d + new Vector3(0, slope, 0));
            AddVertex(center + d * r0 - Vector3.UnitY * hh, n, new Vector2((float)i / segments, 0));
            AddVertex(center + d * r1 + Vector3.UnitY * hh, n, new Vector2((float)i / segments, 1));
        }
        for (int i = 0; i < segments; i++)
        {
            // Columns are bottom, top pairs: a and a + 1 belong to this column, a + 2 and a + 3 to
            // the next. A horizontal outward direction is enough, as the taper only adds a
            // vertical part to the normal.
            int a = start + i * 2;
            float ang = MathF.Tau * (i + 0.5f) / segments;
            var outward = new Vector3(MathF.Cos(ang), 0, MathF.Sin(ang));
            Triangle(a, a + 1, a + 3, outward);
            Triangle(a, a + 3, a + 2, outward);
        }
        if (caps)
        {
            // Caps add their own vertices with vertical normals, which keeps the rim shaded as a
            // hard edge. A cone's tip has no area to cap at the top.
            Disc(center - Vector3.UnitY * hh, r0, -Vector3.UnitY, segments);
            if (r1 > 1e-5f) Disc(center + Vector3.UnitY * hh, r1, Vector3.UnitY, segments);
        }
        return this;
    }

    /// <summary>A flat disc facing <paramref name="normal"/> (local y or -y).</summary>
    public void Disc(Vector3 center, float radius, Vector3 normal, int segments)
    {
        // A fan around a centre vertex, always in the local xz plane; normal only sets shading and
        // facing. The UVs cut a circle of radius 0.5 out of the middle of the texture.
        int c = AddVertex(center, normal, new Vector2(0.5f, 0.5f));
        int start = verts.Count;
        for (int i = 0; i <= segments; i++)
        {
            float a = MathF.Tau * i / segments;
            var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            AddVertex(center + d * radius, normal, new Vector2(0.5f + d.X * 0.5f, 0.5f + d.Z * 0.5f));
        }
        for (int i = 0; i < segments; i++) Triangle(c, start + i, start + i + 1, normal);
    }

    public MeshBuilder Sphere(Vector3 center, float radius, int rings = 12, int segments = 16)
        => Ellipsoid(center, new Vector3(radius), rings, segments);

    public MeshBuilder Ellipsoid(Vector3 center, Vector3 radii, int rings = 12, int segments = 16)
    {
        int start = verts.Count;
        for (int r = 0; r <= rings; r++)
        {
            // phi runs from 0 at the +y pole to pi at the -y pole, so ring 0 is the top and has v
            // = 1.
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float th = MathF.Tau * s / segments;
                var d = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                // Dividing by the radii, where the position multiplies by them, gives the true
                // ellipsoid normal; scaling d the same way as the position would tilt it wrongly.
                // All three radii must be non-zero.
                var n = V3.Normalize(new Vector3(d.X / radii.X, d.Y / radii.Y, d.Z / radii.Z));
                AddVertex(center + d * radii, n, new Vector2((float)s / segments, 1f - (float)r / rings));
            }
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = start + r * (segments + 1) + s;
                // The row stride is segments + 1: with 16 segments, d = a + 17 and c = a + 18.
                int b = a + 1, c = a + segments + 2, d = a + segments + 1;
                float phi = MathF.PI * (r + 0.5f) / rings, th = MathF.Tau * (s + 0.5f) / segments;
                var outLocal = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                // All vertices of a pole ring share one position, so one triangle of each cell
                // there has no area and is left out. The defaults of 12 rings and 16 segments give
                // 2 * 16 * 11 = 352 triangles.
                if (r != 0) Triangle(a, b, c, outLocal);
                if (r != rings - 1) Triangle(a, c, d, outLocal);
            }
        return this;
    }

    /// <summary>Capsule along local y: total height includes both hemispheres.</summary>
    public MeshBuilder Capsule(Vector3 center, float radius, float height, int segments = 16, int capRings = 6)
    {
        // A height below two radii leaves no body, and the result is a sphere of the given radius,
        // taller than height.
        float body = MathF.Max(0f, height - 2f * radius);
        int start = verts.Count;
        // Each hemisphere has capRings + 1 vertex rows, and the extra band joins the two. With
        // capRings = 6, rows 6 and 7 both lie at the equator angle but at opposite yOff, and the
        // band between them forms the straight side.
        int rings = capRings * 2 + 1;
        for (int r = 0; r <= rings; r++)
        {
            float phi; float yOff;
            if (r <= capRings) { phi = MathF.PI * 0.5f * r / capRings; yOff = body * 0.5f; }
            else { phi = MathF.PI * 0.5f + MathF.PI * 0.5f * (r - capRings - 1) / capRings; yOff = -body * 0.5f; }
            for (int s = 0; s <= segments; s++)
            {
                float th = MathF.Tau * s / segments;
                var d = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                // Here v is 0 at the top and grows downward by row count, the reverse of Ellipsoid
                // and not in proportion to length.
                AddVertex(center + d * radius + new Vector3(0, yOff, 0), d, new Vector2((float)s / segments, (float)r / rings));
            }
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = start + r * (segments + 1) + s;
                int b = a + 1, c = a + segments + 2, d = a + segments + 1;
                float th = MathF.Tau * (s + 0.5f) / segments;
                // The vertical part follows the hemisphere, up above the body and down below it,
                // so nearly flat cells by the poles are still judged clearly.
                var outward = new Vector3(MathF.Cos(th), (r < capRings ? 1f : r > capRings ? -1f : 0f), MathF.Sin(th));
                if (r != 0) Triangle(a, b, c, outward);
                if (r != rings - 1) Triangle(a, c, d, outward);
            }
        return this;
    }

    /// <summary>Ring around local y (tyres, rims): major radius to the tube's centre, minor radius of the tube.</summary>
    public MeshBuilder Torus(Vector3 center, float major, float minor, int majorSegments = 24, int minorSegments = 10)
    {
        int start = verts.Count;
        for (int i = 0; i <= majorSegments; i++)
        {
            float a = MathF.Tau * i / majorSegments;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            for (int j = 0; j <= minorSegments; j++)
            {
                float b = MathF.Tau * j / minorSegments;
                // The tube angle b starts at the outer side, reaches the top at a quarter turn and
                // faces the hole at a half turn.
                var n = dir * MathF.Cos(b) + Vector3.UnitY * MathF.Sin(b);
                AddVertex(center + dir * major + n * minor, n, new Vector2((float)i / majorSegments, (float)j / minorSegments));
            }
        }
        for (int i = 0; i < majorSegments; i++)
            for (int j = 0; j < minorSegments; j++)
            {
                int a = start + i * (minorSegments + 1) + j;
                int b = a + 1, c = a + minorSegments + 2, d = a + minorSegments + 1;
                // Outward is taken at the cell's middle angles, because faces on the hole side
                // point toward the axis and no single direction away from the centre would suit
                // the whole ring.
                float am = MathF.Tau * (i + 0.5f) / majorSegments, bm = MathF.Tau * (j + 0.5f) / minorSegments;
                var dir = new Vector3(MathF.Cos(am), 0, MathF.Sin(am));
                var outward = dir * MathF.Cos(bm) + Vector3.UnitY * MathF.Sin(bm);
                Triangle(a, b, c, outward);
                Triangle(a, c, d, outward);
            }
        return this;
    }

    /// <summary>Flat grid on local xz facing up, centred.</summary>
    public MeshBuilder Plane(Vector3 center, float width, float depth, int cellsX = 1, int cellsZ = 1, float uvScale = 1f)
    {
        int start = verts.Count;
        for (int z = 0; z <= cellsZ; z++)
            for (int x = 0; x <= cellsX; x++)
            {
                // UVs start at 0 in the -x, -z corner and grow with distance times uvScale,
                // whatever the cell count: a width of 10 with uvScale 0.1 spans the texture once.
                float px = -width * 0.5f + width * x / cellsX, pz = -depth * 0.5f + depth * z / cellsZ;
                AddVertex(center + new Vector3(px, 0, pz), Vector3.UnitY, new Vector2((px + width * 0.5f) * uvScale, (pz + depth * 0.5f) * uvScale));
            }
        for (int z = 0; z < cellsZ; z++)
            for (int x = 0; x < cellsX; x++)
            {
                int a = start + z * (cellsX + 1) + x;
                Triangle(a, a + 1, a + cellsX + 2, Vector3.UnitY);
                Triangle(a, a + cellsX + 2, a + cellsX + 1, Vector3.UnitY);
            }
        return this;
    }

    /// <summary>Prism from a convex or simple polygon in local xy, extruded along z (fenders, tanks, plates).</summary>
    public MeshBuilder Extrude(ReadOnlySpan<Vector2> outline, float depth, Vector3 center)
    {
        int n = outline.Length;
        // Fewer than three corners add nothing. The outline closes itself, joining the last corner
        // to the first through % n, and may run in either direction.
        if (n < 3) return this;
        float hz = depth * 0.5f;
        var centroid = Vector2.Zero;
        foreach (var p in outline) centroid += p;
        // This is the mean of the corners, not the centre of area, so corners crowded on one side
        // pull it that way. Both the cap fans and the side normals depend on it lying inside.
        centroid /= n;
        // caps as fans around the centroid (fine for the convex or star-shaped outlines used here)
        for (int side = -1; side <= 1; side += 2)
        {
            var nrm = new Vector3(0, 0, side);
            int c = AddVertex(center + new Vector3(centroid, side * hz), nrm, centroid);
            int s0 = verts.Count;
            for (int i = 0; i < n; i++) AddVertex(center + new Vector3(outline[i], side * hz), nrm, outline[i]);
            for (int i = 0; i < n; i++) Triangle(c, s0 + i, s0 + (i + 1) % n, nrm);
        }
        for (int i = 0; i < n; i++)
        {
            var a = outline[i]; var b = outline[(i + 1) % n];
            var e = b - a;
            var mid = (a + b) * 0.5f - centroid;
            var nrm = V3.Normalize(new Vector3(e.Y, -e.X, 0));
            // The perpendicular's sign depends on the outline's direction, so it is turned away
            // from the centroid. In a unit square from (0, 0), the edge to (1, 0) gives (0, -1)
            // and is kept; walked backwards it gives (0, 1) and is flipped.
            if (Vector2.Dot(new Vector2(nrm.X, nrm.Y), mid) < 0) nrm = -nrm;
            Quad(center + new Vector3(a, -hz), center + new Vector3(a, hz), center + new Vector3(b, hz), center + new Vector3(b, -hz), nrm);
        }
        return this;
    }

    /// <summary>Appends another mesh under the current transform and colour (tinting its vertex colours).</summary>
    public MeshBuilder Append(Mesh m)
    {
        int start = verts.Count;
        // Streams are read without copying. One whose length differs from the vertex count is
        // replaced: normals by +y, UVs by zero, colours by the builder's own Color.
        var v = m.VertexSpan; var n = m.NormalSpan; var uv = m.UVSpan; var c = m.ColorSpan;
        for (int i = 0; i < v.Length; i++)
        {
            var saved = Color;
            // AddVertex reads Color, so the tint is placed there for one vertex and restored
            // afterwards; otherwise the tints would multiply up from vertex to vertex.
            if (c.Length == v.Length) Color = c[i] * saved;
            AddVertex(v[i], n.Length == v.Length ? n[i] : Vector3.UnitY, uv.Length == v.Length ? uv[i] : Vector2.Zero);
            Color = saved;
        }
        // Source triangles come with no outward direction to test, so a mirror is detected by the
        // determinant's sign instead. All sub-meshes end up in the builder's single triangle list.
        bool flip = xf.GetDeterminant() < 0;
        for (int s = 0; s < m.SubMeshCount; s++) AppendTriangles(tris, m.TriangleSpan(s), start, flip);
        return this;
    }

    /// <summary>
    /// Adds triangles offset by <paramref name="start"/>; a mirroring transform (<paramref name="flip"/>)
    /// turns their winding so they keep facing out.
    /// </summary>
    internal static void AppendTriangles(List<int> into, ReadOnlySpan<int> t, int start, bool flip)
    {
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            // With start = 10, the triangle (0, 1, 2) becomes (10, 11, 12), or (10, 12, 11) when
            // flipped.
            into.Add(start + t[i]);
            if (flip) { into.Add(start + t[i + 2]); into.Add(start + t[i + 1]); }
            else { into.Add(start + t[i + 1]); into.Add(start + t[i + 2]); }
        }
    }

    public Mesh ToMesh(string name = "Mesh")
    {
        var m = new Mesh(name);
        // Mesh.Set keeps the vertex arrays it is given, so ToArray makes the mesh independent of
        // later edits here. Normal and vertex counts match, so Set keeps these normals and only
        // computes the bounds.
        m.Set(verts.ToArray(), norms.ToArray(), uvs.ToArray(), cols.ToArray(), tris.ToArray());
        return m;
    }

    public void Clear()
    {
        // Drops unmatched Push calls as well, so the builder starts again from identity and white.
        verts.Clear(); norms.Clear(); uvs.Clear(); cols.Clear(); tris.Clear(); stack.Clear();
        SetTransform(Matrix4x4.Identity);
        Color = Color.White;
    }
}

/// <summary>Ready-made unit primitives, built once and shared.</summary>
public static class Primitives
{
    /// <summary>
    /// Each is filled on first access and handed to every caller, so an in-place edit shows
    /// wherever it is used; take Mesh.Copy before changing one.
    /// </summary>
    static Mesh? cube, sphere, cylinder, capsule, plane, quad;

    public static Mesh Cube => cube ??= new MeshBuilder().Box(Vector3.Zero, Vector3.One).ToMesh("Cube");
    public static Mesh Sphere => sphere ??= new MeshBuilder().Sphere(Vector3.Zero, 0.5f, 16, 24).ToMesh("Sphere");
    /// <summary>Radius 0.5, height 2, along y.</summary>
    public static Mesh Cylinder => cylinder ??= new MeshBuilder().Cylinder(Vector3.Zero, 0.5f, 2f, 24).ToMesh("Cylinder");
    /// <summary>Radius 0.5, height 2, along y.</summary>
    public static Mesh Capsule => capsule ??= new MeshBuilder().Capsule(Vector3.Zero, 0.5f, 2f, 16, 6).ToMesh("Capsule");
    /// <summary>10 × 10 m facing up.</summary>
    public static Mesh Plane => plane ??= new MeshBuilder().Plane(Vector3.Zero, 10f, 10f, 10, 10, 0.1f).ToMesh("Plane");
    /// <summary>1 × 1 m facing -z (toward a camera looking along +z).</summary>
    public static Mesh Quad => quad ??= BuildQuad();

    static Mesh BuildQuad()
    {
        var b = new MeshBuilder();
        var n = -Vector3.UnitZ;
        // Corners start at the lower left and go up first, so UV (0, 0) is at (-0.5, -0.5) and (1,
        // 1) at (0.5, 0.5).
        b.Quad(new(-0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0), n);
        return b.ToMesh("Quad");
    }

    /// <summary>An entity with a renderer of the mesh and material, and no collider.</summary>
    public static Entity Create(string name, Mesh mesh, Material material, Vector3 position, Transform? parent = null)
    {
        var e = parent is null ? new Entity(name) : new Entity(name, parent);
        var r = e.AddComponent<MeshRenderer>();
        r.SharedMesh = mesh;
        r.SharedMaterial = material;
        // With a parent, position is an offset in the parent's space; without one, it is the world
        // position.
        if (parent is null) e.Transform.Position = position; else e.Transform.LocalPosition = position;
        return e;
    }
}
