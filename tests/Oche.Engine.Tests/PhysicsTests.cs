/*
 * Checks sphere sweeps, rays and segments against sphere, box and mesh colliders, plus layer masks
 * and names. Most tests place shapes with the Make helper, cast along an axis and compare the
 * distance with one worked out by hand. The shapes all reach 1 unit from their centre in x and y
 * at scale 1, so the numbers can be compared between them. Several tests change an object between
 * casts, to show that a cast sees colliders as they are at that moment.
 */
using System.Numerics;
using Oche.Engine;
using Oche.Engine.Testing;

namespace Oche.Engine.Tests;

public sealed class PhysicsTests : IDisposable
{
    /// <summary>
    /// The test framework creates an instance of the class for each test, so each runs in a host of
    /// its own and meets no colliders left by another.
    /// </summary>
    private readonly TestHost _host = TestHost.Start();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The corners run round the square and the triangles share the diagonal from corner 0 to
    /// corner 2. half is half the side: Quad(4) spans -4 to 4.
    /// </summary>
    private static Mesh Quad(float half, float z = 0f)
    {
        // Two triangles in the plane z, from −half to +half in x and y.
        var m = new Mesh("quad")
        {
            vertices = new[] { new Vector3(-half, -half, z), new Vector3(half, -half, z), new Vector3(half, half, z), new Vector3(-half, half, z) },
            triangles = new[] { 0, 1, 2, 0, 2, 3 },
        };
        return m;
    }

    /// <summary>
    /// Builds a sphere of radius 1, a box with sides of 2 or a flat sheet with sides of 2. An
    /// unknown shape name throws, so a typing error in a test row cannot pass as a miss.
    /// </summary>
    private static GameObject Make(string shape, Vector3 position, Vector3 eulerDeg, Vector3 scale, int layer = 0)
    {
        var go = new GameObject(shape);
        go.layer = layer;
        go.transform.localPosition = position;
        go.transform.localEulerAngles = eulerDeg;
        go.transform.localScale = scale;
        switch (shape)
        {
            case "sphere": go.AddComponent<SphereCollider>().radius = 1f; break;
            case "box": go.AddComponent<BoxCollider>().size = new Vector3(2f); break;
            case "mesh": go.AddComponent<MeshCollider>().sharedMesh = Quad(1f); break;
            default: throw new ArgumentException(shape);
        }
        return go;
    }

    /// <summary>
    /// The distance is how far the sphere's centre travels until first contact. Straight on, the
    /// box face at z = 9 is met at 9 - 0.5 = 8.5. At x = 1.3 the centre passes 0.3 beside the edge,
    /// so contact comes sqrt(0.25 - 0.09) = 0.4 before the face, at 8.6. Beside the corner both
    /// offsets count: 0.09 + 0.09 = 0.18. A radius of 0 makes the sweep a ray.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3, Vector3, float, float> SweepCases => new()
    {
        // shape, position, euler, scale, cast origin, radius, expected distance (cast along +z)
        { "sphere", new(0, 0, 10), Vector3.Zero, Vector3.One, Vector3.Zero, 0.5f, 8.5f },
        { "sphere", new(0, 0, 10), Vector3.Zero, new(2, 1, 1), Vector3.Zero, 0.5f, 7.5f },           // radius grows with the largest scale axis
        { "sphere", new(0, 0, 10), Vector3.Zero, Vector3.One, new(1.2f, 0, 0), 0.5f, 10f - MathF.Sqrt(1.5f * 1.5f - 1.2f * 1.2f) }, // glancing
        { "box", new(0, 0, 10), Vector3.Zero, Vector3.One, Vector3.Zero, 0.5f, 8.5f },
        { "box", new(0, 0, 10), Vector3.Zero, new(1, 1, 4), Vector3.Zero, 0.5f, 5.5f },               // scaled along the cast
        { "box", new(0, 0, 10), new(0, 45, 0), Vector3.One, Vector3.Zero, 0.5f, 10f - MathF.Sqrt(2f) - 0.5f }, // meets the vertical edge
        { "box", new(0, 0, 10), Vector3.Zero, Vector3.One, new(1.3f, 0, 0), 0.5f, 9f - 0.4f },         // rounds the edge x = 1
        { "box", new(0, 0, 10), Vector3.Zero, Vector3.One, new(1.3f, 1.3f, 0), 0.5f, 9f - MathF.Sqrt(0.25f - 0.18f) }, // rounds the corner
        { "mesh", new(0, 0, 10), Vector3.Zero, Vector3.One, new(0.9f, 0, 0), 0f, 10f },
        { "mesh", new(0, 0, 10), Vector3.Zero, Vector3.One, new(1.3f, 0, 0), 0.5f, 9.6f },             // edge of the sheet
        { "mesh", new(0, 0, 10), Vector3.Zero, new(3, 3, 1), new(2.5f, 2.5f, 0), 0f, 10f },           // scaled sheet
        { "mesh", new(0, 0, 10), new(0, 60, 0), Vector3.One, Vector3.Zero, 0f, 10f },                 // tilted sheet through its centre
        { "mesh", new(0, 0, 10), new(0, 180, 0), Vector3.One, Vector3.Zero, 0.25f, 9.75f },           // seen from behind
    };

    [Theory, MemberData(nameof(SweepCases))]
    public void Sweep_meets_each_shape_at_the_expected_distance(string shape, Vector3 pos, Vector3 euler, Vector3 scale, Vector3 origin, float radius, float expected)
    {
        var go = Make(shape, pos, euler, scale);

        Assert.True(Physics.SphereCast(origin, radius, Vector3.UnitZ, out var hit, 100f, Physics.AllLayers));
        Assert.Equal(expected, hit.distance, 3);
        // The hit must name the object itself, both through its collider and through its
        // transform.
        Assert.Same(go, hit.collider!.attachedGameObject);
        Assert.Same(go.transform, hit.transform);
        // The contact lies on the swept sphere's surface at that distance.
        var centre = origin + Vector3.UnitZ * hit.distance;
        // For radius 0 this says that the contact is the centre itself.
        Assert.Equal(radius, Vector3.Distance(centre, hit.point), 3);
    }

    /// <summary>
    /// The gap is 0.1 in each row: the shapes end at x = 1, and 1.6 - 0.5 = 1.1, while the ray
    /// passes at 1.1.
    /// </summary>
    [Theory]
    [InlineData("sphere", 1.6f, 0.5f)]
    [InlineData("box", 1.6f, 0.5f)]
    [InlineData("mesh", 1.1f, 0f)]
    [InlineData("mesh", 1.6f, 0.5f)]
    public void Sweep_passing_beside_a_shape_meets_nothing(string shape, float x, float radius)
    {
        Make(shape, new Vector3(0, 0, 10), Vector3.Zero, Vector3.One);
        Assert.False(Physics.SphereCast(new Vector3(x, 0, 0), radius, Vector3.UnitZ, out _, 100f, Physics.AllLayers));
    }

    [Fact]
    public void A_mesh_collider_follows_its_mesh_when_the_vertices_are_replaced_or_marked_changed()
    {
        var sheet = Make("mesh", new Vector3(0, 0, 10), Vector3.Zero, Vector3.One);
        var mesh = sheet.GetComponent<MeshCollider>()!.sharedMesh!;
        // The sheet reaches only to x = 1 at first, so a ray at x = 3 passes it.
        var aside = new Vector3(3f, 0, 0);
        Assert.False(Physics.Raycast(new Ray(aside, Vector3.UnitZ), out _, 100f, Physics.AllLayers));

        // A new, wider array: the sheet now reaches the ray.
        mesh.vertices = Quad(4f).vertices;
        // Assigning a new array is enough; no MarkChanged call is needed in this case.
        Assert.True(Physics.Raycast(new Ray(aside, Vector3.UnitZ), out var hit, 100f, Physics.AllLayers));
        Assert.Equal(10f, hit.distance, 4);

        // The same array moved 10 aside and 5 forward in place, then announced: the sweep meets it there.
        var v = mesh.vertices;
        // vertices hands out the mesh's own array, so these edits reach the mesh. Writing to
        // elements does not pass through the property, hence the MarkChanged call that follows.
        for (int i = 0; i < v.Length; i++) v[i] += new Vector3(10f, 0, -5f);
        mesh.MarkChanged();
        var further = new Vector3(10f, 0, 0);
        Assert.True(Physics.Raycast(new Ray(further, Vector3.UnitZ), out hit, 100f, Physics.AllLayers));
        Assert.Equal(5f, hit.distance, 4);
        // The sheet now spans x 6 to 14, so the old ray at x = 3 misses: the former shape must be
        // gone.
        Assert.False(Physics.Raycast(new Ray(aside, Vector3.UnitZ), out _, 100f, Physics.AllLayers));
    }

    [Fact]
    public void The_first_collider_along_the_way_is_reported_whatever_the_order_they_were_made()
    {
        // The farther box is made first, so reporting the first collider created would give the
        // wrong one.
        var far = Make("box", new Vector3(0, 0, 20), Vector3.Zero, Vector3.One);
        var near = Make("mesh", new Vector3(0, 0, 10), Vector3.Zero, Vector3.One);
        var behind = Make("sphere", new Vector3(0, 0, -10), Vector3.Zero, Vector3.One);

        // The near sheet is met at 10 - 0.2 = 9.8, which is why a limit of 9.7 finds nothing
        // further down.
        Assert.True(Physics.SphereCast(Vector3.Zero, 0.2f, Vector3.UnitZ, out var hit, 100f, Physics.AllLayers));
        Assert.Same(near, hit.collider!.gameObject);

        // Too short to get there.
        Assert.False(Physics.SphereCast(Vector3.Zero, 0.2f, Vector3.UnitZ, out _, 9.7f, Physics.AllLayers));

        // The other way round the sphere behind is met.
        Assert.True(Physics.Raycast(new Ray(Vector3.Zero, -Vector3.UnitZ), out hit, 100f, Physics.AllLayers));
        Assert.Same(behind, hit.collider!.gameObject);
        // The sphere's surface nearest to the origin is at z = -9. Its normal points back toward
        // the start of the ray, along +Z.
        Assert.Equal(9f, hit.distance, 4);
        Assert.Equal(Vector3.UnitZ, hit.normal);
        // Keeps far reachable up to this point, as nothing else uses it after it is made.
        GC.KeepAlive(far);
    }

    [Fact]
    public void Only_enabled_colliders_of_active_objects_on_the_mask_take_part()
    {
        int board = LayerMask.NameToLayer("Board");
        // The nearest sheet is on a layer outside the mask, so the casts in First must pass
        // through it.
        var near = Make("mesh", new Vector3(0, 0, 5), Vector3.Zero, Vector3.One, layer: 0);
        var onBoard = Make("mesh", new Vector3(0, 0, 10), Vector3.Zero, Vector3.One, layer: board);
        var last = Make("mesh", new Vector3(0, 0, 15), Vector3.Zero, Vector3.One, layer: board);
        int mask = LayerMask.GetMask("Board");

        // Casts anew on each call, so each answer reflects the state just set: disabled, enabled
        // again, inactive or destroyed.
        GameObject? First()
            => Physics.SphereCast(Vector3.Zero, 0.1f, Vector3.UnitZ, out var h, 100f, mask) ? h.collider!.gameObject : null;

        Assert.Same(onBoard, First());
        onBoard.GetComponent<MeshCollider>()!.enabled = false;
        Assert.Same(last, First());
        onBoard.GetComponent<MeshCollider>()!.enabled = true;
        Assert.Same(onBoard, First());
        onBoard.SetActive(false);
        Assert.Same(last, First());
        Object.DestroyImmediate(last);
        // onBoard is still inactive and last is destroyed, so no collider on the mask is left.
        Assert.Null(First());
        // With all layers allowed the near sheet at z = 5 is met, which shows that only the mask
        // kept it out.
        Assert.True(Physics.Linecast(Vector3.Zero, new Vector3(0, 0, 6), out var hit, Physics.AllLayers));
        Assert.Same(near, hit.collider!.gameObject);
    }

    [Fact]
    public void Colliders_follow_their_parent_transform()
    {
        var parent = new GameObject("parent");
        parent.transform.localPosition = new Vector3(5, 0, 0);
        parent.transform.localScale = new Vector3(2, 2, 2);
        var child = Make("mesh", new Vector3(0, 0, 5), Vector3.Zero, Vector3.One);
        // The local position is kept, so the parent's scale and offset apply to it: z becomes 2 *
        // 5 = 10 and the half side becomes 2 around x = 5.
        child.transform.SetParent(parent.transform, worldPositionStays: false);

        // The sheet now spans x 3..7 at z 10.
        Assert.True(Physics.Raycast(new Vector3(6.9f, 0, 0), Vector3.UnitZ, out var hit, 100f, Physics.AllLayers));
        Assert.Equal(10f, hit.distance, 4);
        Assert.False(Physics.Raycast(new Vector3(2.9f, 0, 0), Vector3.UnitZ, out _, 100f, Physics.AllLayers));
        // The bounds are in world space and include the parent's scale: 5 - 2 = 3 in x and -2 in
        // y.
        Assert.Equal(new Vector3(3, -2, 10), child.GetComponent<Collider>()!.bounds.min);
    }

    /// <summary>
    /// The shape's centre lies 0.2 from the start. The box is met even with radius 0, because the
    /// start is inside it; the sheet has no inside and needs a radius above 0.2.
    /// </summary>
    [Theory]
    [InlineData("sphere", 0.4f)]  // the cast starts inside the ball
    [InlineData("box", 0.0f)]     // and inside the solid box
    [InlineData("mesh", 0.3f)]    // within reach of the sheet
    public void A_sweep_that_starts_in_contact_meets_at_distance_zero(string shape, float radius)
    {
        var go = Make(shape, new Vector3(0, 0, 0.2f), Vector3.Zero, Vector3.One);
        // The cast runs along X, parallel to the sheet, so moving brings it no closer: only the
        // contact at the start can count.
        Assert.True(Physics.SphereCast(Vector3.Zero, radius, Vector3.UnitX, out var hit, 1f, Physics.AllLayers));
        Assert.Equal(0f, hit.distance);
        Assert.Same(go, hit.collider!.gameObject);
    }

    [Fact]
    public void Linecast_covers_exactly_the_segment()
    {
        Make("mesh", new Vector3(0, 0, 10), Vector3.Zero, Vector3.One);
        // The segment ends 0.01 before the sheet. The next one comes from the other side and ends
        // 0.01 beyond it, so it crosses.
        Assert.False(Physics.Linecast(Vector3.Zero, new Vector3(0, 0, 9.99f), Physics.AllLayers));
        Assert.True(Physics.Linecast(new Vector3(0, 0, 20), new Vector3(0, 0, 9.99f), out var hit, Physics.AllLayers));
        Assert.Equal(new Vector3(0, 0, 10), hit.point);
        // A segment without length meets nothing here, though its direction cannot be normalised.
        Assert.False(Physics.Linecast(Vector3.Zero, Vector3.Zero, Physics.AllLayers));
    }

    [Fact]
    public void Box_fits_the_mesh_bounds_in_local_coordinates()
    {
        var go = new GameObject("area");
        go.transform.localPosition = new Vector3(100, 0, 0);
        var mesh = new Mesh
        {
            vertices = new[] { new Vector3(1, 2, 0), new Vector3(5, 2, 0), new Vector3(5, 8, 0) },
            triangles = new[] { 0, 1, 2 },
        };
        var box = go.AddComponent<BoxCollider>();
        // The vertices span 1 to 5 in x and 2 to 8 in y, giving centre (3, 5) and size (4, 6). The
        // object's offset of 100 takes no part in this and shows only in the world bounds.
        box.FitToMesh(mesh);

        Assert.Equal(new Vector3(3, 5, 0), box.center);
        Assert.Equal(new Vector3(4, 6, 0), box.size);
        Assert.Equal(new Vector3(103, 5, 0), box.bounds.center);
        // A flat box is still met.
        Assert.True(Physics.Raycast(new Vector3(104, 7, -5), Vector3.UnitZ, out var hit, 10f, Physics.AllLayers));
        // In local terms the ray passes at (4, 7). That is inside the box but above the triangle's
        // slanted side, which is at y = 6.5 there, so the box is met and not the mesh.
        Assert.Equal(5f, hit.distance, 4);
    }

    /// <summary>
    /// A layer's bit is 1 shifted by its number: Default is layer 0 and gives 1, Board is layer 9
    /// and gives 512. Unknown names add nothing, so the third row is 1 + 512 = 513.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Default" }, 1)]
    [InlineData(new[] { "Board" }, 512)]
    [InlineData(new[] { "Default", "Board", "no such layer" }, 513)]
    [InlineData(new string[0], 0)]
    public void Masks_are_built_from_layer_names(string[] names, int mask)
    {
        Assert.Equal(mask, LayerMask.GetMask(names));
    }

    [Fact]
    public void Layer_names_look_up_both_ways()
    {
        Assert.Equal(9, LayerMask.NameToLayer("Board"));
        Assert.Equal(0, LayerMask.NameToLayer("Default"));
        // An unknown name gives -1, since 0 is a real layer.
        Assert.Equal(-1, LayerMask.NameToLayer("nothing"));
        Assert.Equal("Board", LayerMask.LayerToName(9));
        // A number beyond the 32 bits of a mask gives an empty name instead of an exception.
        Assert.Equal("", LayerMask.LayerToName(40));
    }
}
