/*
 * Checks the generated looks of darts, boards, machines and icons without drawing anything:
 * meshes, colours, materials and textures are read directly as data. Part and icon tests walk item
 * numbers from 1 to ContentItems.Count and require the items to differ. Mesh tests check vertex
 * arrays, winding and triangle counts. The remaining tests build real boards and machines, apply
 * skins to them and read the renderers' materials back, with a frame step where a component has to
 * notice the change.
 */
using System.Numerics;
using Oche.Engine;
using Oche.Engine.Testing;
using Oche.Game.Content;
using Oche.Game.Match;

namespace Oche.Game.Tests.Content;

public sealed class ContentModelTests : IDisposable
{
    // Renderers register with a running engine, so every case runs inside a headless one.
    private readonly TestHost _host = TestHost.Start();
    public void Dispose() => _host.Dispose();

    public static TheoryData<int> PartTypes => new() { ContentItems.Tip, ContentItems.Barrel, ContentItems.Shaft, ContentItems.Flight };

    /// <summary>What a model looks like: its geometry, vertex colours and print, rounded so noise does not matter.</summary>
    private static string Fingerprint(PartAsset a)
    {
        // HashCode is seeded anew in each process, so a fingerprint can be compared within one run
        // but must not be stored or written into an expected value.
        var h = new HashCode();
        foreach (var v in a.mesh.vertices) { h.Add(MathF.Round(v.X, 3)); h.Add(MathF.Round(v.Y, 3)); h.Add(MathF.Round(v.Z, 3)); }
        foreach (var c in a.mesh.colors!) h.Add(c);
        if (a.material.mainTexture != null) foreach (var p in a.material.mainTexture.pixels) h.Add(p);
        // The tint is included too, so two parts with the same mesh and print still differ when
        // their material colour does.
        h.Add(a.material.color);
        return $"{a.mesh.vertices.Length}:{h.ToHashCode()}";
    }

    [Theory]
    [MemberData(nameof(PartTypes))]
    public void Every_item_of_a_part_type_has_its_own_look_and_unknown_numbers_show_item_1(int type)
    {
        int count = ContentItems.Count(type);
        // Item numbers start at 1, not 0; a missing look would show up as fewer distinct prints
        // than items.
        var prints = Enumerable.Range(1, count).Select(no => Fingerprint(DartPartModels.GetAsset(type, no))).ToList();
        Assert.Equal(count, prints.Distinct().Count());
        // Same, not Equal: the asset is shared between calls, and the numbers just outside the
        // range, 0 and count + 1, hand back the very object of item 1.
        Assert.Same(DartPartModels.GetAsset(type, 1), DartPartModels.GetAsset(type, 0));
        Assert.Same(DartPartModels.GetAsset(type, 1), DartPartModels.GetAsset(type, count + 1));
    }

    /// <summary>
    /// Yields each mesh with a label that names it in a failure message. It is lazy, so the meshes
    /// are built while the test loops and need the host to be running.
    /// </summary>
    private static IEnumerable<(string what, Mesh mesh)> AllContentMeshes()
    {
        foreach (var type in new[] { ContentItems.Tip, ContentItems.Barrel, ContentItems.Shaft, ContentItems.Flight })
            for (int no = 1; no <= ContentItems.Count(type); no++)
                yield return ($"{ContentItems.TypeName(type)} {no}", DartPartModels.GetAsset(type, no).mesh);
        var geo = BoardGeometry.Standard;
        yield return ("numbers", BoardDecor.NumberRingMesh(geo));
        yield return ("spider", BoardDecor.SpiderMesh(geo));
        yield return ("rim", BoardDecor.RimMesh(geo));
        // The machine is a whole object and not a single mesh, so it is built and its renderers
        // are searched for theirs.
        var machine = DartMachine.Build(1);
        foreach (var r in machine.GetComponentsInChildren<MeshRenderer>()) yield return ($"machine {r.gameObject.name}", r.mesh!);
    }

    [Fact]
    public void Content_meshes_are_well_formed_and_every_face_winds_towards_its_normal()
    {
        foreach (var (what, m) in AllContentMeshes())
        {
            int n = m.vertices.Length;
            Assert.True(n > 0, what);
            // Normals, texture coordinates and colours run parallel to the vertices, so one index
            // must be valid in all four arrays.
            Assert.Equal(n, m.normals!.Length);
            Assert.Equal(n, m.uv!.Length);
            Assert.Equal(n, m.colors!.Length);
            Assert.True(m.triangles.Length > 0 && m.triangles.Length % 3 == 0, what);
            Assert.All(m.triangles, i => Assert.InRange(i, 0, n - 1));
            Assert.All(m.normals, v => Assert.InRange(v.Length(), 0.999f, 1.001f));
            Assert.All(m.vertices, v => Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z), what));
            int wrong = 0, faces = 0;
            for (int t = 0; t < m.triangles.Length; t += 3)
            {
                int a = m.triangles[t], b = m.triangles[t + 1], c = m.triangles[t + 2];
                // The cross product of two edges points to the side from which the corners run
                // anticlockwise: (0,0,0), (1,0,0), (0,1,0) gives +z.
                var face = Vector3.Cross(m.vertices[b] - m.vertices[a], m.vertices[c] - m.vertices[a]);
                // A triangle with almost no area has no usable direction, so it is left out of
                // both counts.
                if (face.LengthSquared() < 1e-12f) continue;
                faces++;
                // Only the sign matters, so the three corner normals are summed without being
                // averaged. A result of zero or less means that the face looks away from its
                // shading.
                if (Vector3.Dot(face, m.normals[a] + m.normals[b] + m.normals[c]) <= 0) wrong++;
            }
            // Without this, a mesh made up of nothing but collapsed triangles would pass with no
            // wrong faces.
            Assert.True(faces > 0, what);
            Assert.True(wrong == 0, $"{what}: {wrong} of {faces} faces wind away from their normals");
        }
    }

    [Fact]
    public void A_dart_stacks_tip_barrel_shaft_and_flight_along_its_axis_and_parts_can_be_swapped()
    {
        // Four different numbers, so that parts given in the wrong order would show; the second
        // one is the barrel, as the name "Barrel05" confirms further down.
        var dart = DartPartModels.BuildDart(3, 5, 7, 9);
        Assert.Equal("Dart", dart.root.name);
        Assert.Equal(new[] { "TipContent", "BarrelContent", "ShaftContent", "FlightContent" }, dart.model.Children.Select(c => c.name));

        (float lo, float hi) Span(Transform slot)
        {
            // The extent is the slot's offset plus the mesh bounds. The part's own position is not
            // added, so the sum holds only while parts sit unmoved in their slot, which the last
            // assertion checks for a swapped one.
            var part = slot.GetChild(0);
            var b = part.gameObject.GetComponent<MeshRenderer>()!.mesh!.bounds;
            return (slot.localPosition.Y + b.min.Y, slot.localPosition.Y + b.max.Y);
        }
        var tip = Span(dart.tipContent); var barrel = Span(dart.barrelContent);
        var shaft = Span(dart.shaftContent); var flight = Span(dart.flightContent);
        // Each part meets the next at its joint: point below zero, flight furthest up the axis.
        Assert.True(tip.lo < -1.5f && MathF.Abs(tip.hi) < 0.01f, $"tip {tip}");
        // The barrel starts at the origin and ends at the shaft joint, and the shaft takes over
        // from there, so a changed joint constant moves both expectations together.
        Assert.True(MathF.Abs(barrel.lo) < 0.01f && MathF.Abs(barrel.hi - DartLayout.ShaftJoint) < 0.01f, $"barrel {barrel}");
        Assert.True(MathF.Abs(shaft.lo - DartLayout.ShaftJoint) < 0.01f && MathF.Abs(shaft.hi - DartLayout.FlightJoint) < 0.01f, $"shaft {shaft}");
        // The flight overlaps the shaft: it begins below its joint, and reaches more than 1.5
        // above it.
        Assert.True(flight.lo < DartLayout.FlightJoint && flight.hi > DartLayout.FlightJoint + 1.5f, $"flight {flight}");

        Assert.Equal("Barrel05", dart.barrelContent.GetChild(0).name);
        var swapped = DartPartModels.ReplacePart(dart.barrelContent, ContentItems.Barrel, 11);
        // No frame is run after the swap, so the old part has to leave the slot at once and not at
        // the end of the frame.
        Assert.Equal(1, dart.barrelContent.childCount);
        Assert.Equal("Barrel11", swapped.name);
        Assert.Equal(Vector3.Zero, swapped.transform.localPosition);
    }

    [Fact]
    public void A_dart_of_the_heaviest_parts_of_each_type_stays_within_two_thousand_triangles()
    {
        int total = 0;
        var heaviest = new List<string>();
        foreach (var type in new[] { ContentItems.Tip, ContentItems.Barrel, ContentItems.Shaft, ContentItems.Flight })
        {
            // Taking the largest mesh of each type and adding the four gives the worst dart a
            // player can put together, without trying all combinations.
            var (no, tris) = Enumerable.Range(1, ContentItems.Count(type))
                .Select(no => (no, tris: DartPartModels.GetAsset(type, no).mesh.triangles.Length / 3)).MaxBy(x => x.tris);
            total += tris;
            heaviest.Add($"{ContentItems.TypeName(type)} {no}: {tris}");
        }
        Assert.True(total <= 2000, $"{total} triangles ({string.Join(", ", heaviest)})");
    }

    /// <summary>
    /// The number beside each outline is how many bands of quads should remain once edges that can
    /// be joined have been joined.
    /// </summary>
    public static TheoryData<string, int> LatheOutlines => new()
    {
        // Ten points on one straight side in one colour: a single band of quads.
        { "straight, one colour", 1 },
        // The same side striped: each stripe keeps its band.
        { "straight, striped", 9 },
        // A bend between two straight runs: two bands.
        { "bent, one colour", 2 },
    };

    [Theory]
    [MemberData(nameof(LatheOutlines))]
    public void A_lathe_joins_edges_on_one_line_with_one_colour_and_keeps_every_stripe_and_bend(string outline, int bands)
    {
        const int segments = 12;
        // Ten points make nine edges. In the bent outline the radius stays at 0.5 up to point 4
        // and then falls by 0.05 a point, to 0.25 at the last, so the only bend is at point 4.
        var pts = Enumerable.Range(0, 10).Select(i => new ProfilePoint(i * 0.1f, outline.StartsWith("bent") && i > 4 ? 0.5f - (i - 4) * 0.05f : 0.5f)).ToArray();
        // Odd edges are red and even ones white, so no two neighbours share a colour and all nine
        // must stay separate.
        Color ColourAt(int edge, float y, float angle) => outline.EndsWith("striped") && edge % 2 == 1 ? Color.red : Color.white;
        var b = new MeshBuilder();
        b.Lathe(pts, segments, ColourAt);
        var mesh = b.ToMesh("lathe");
        // The two closed ends take one triangle per segment each, 24 in all. With two triangles
        // per quad the totals are 48 for the plain side, 240 for the striped one and 72 for the
        // bent one.
        int capTris = 2 * segments;
        Assert.Equal(bands * segments * 2 + capTris, mesh.triangles.Length / 3);
        // The joined band still reaches from the first point to the last.
        Assert.Equal(0f, mesh.vertices.Min(v => v.Y), 4);
        Assert.Equal(0.9f, mesh.vertices.Max(v => v.Y), 4);
        // Joining edges must not swallow a stripe, so red has to survive in the vertex colours.
        if (outline.EndsWith("striped")) Assert.Contains(mesh.colors!, c => c.Equals((Color32)Color.red));
    }

    /// <summary>
    /// The A or B variant follows the sector's place round the board, not its number: 20 and 18
    /// stand at even places and take A, while 1, 4 and 5 stand at odd places and take B. A name
    /// without a readable sector, such as "s", takes A, and a bull of neither kind counts as Out.
    /// </summary>
    [Theory]
    [InlineData("t20_60", BoardArea.RingA)]
    [InlineData("t01_03", BoardArea.RingB)]
    [InlineData("d20_40", BoardArea.RingA)]
    [InlineData("d05_10", BoardArea.RingB)]
    [InlineData("si18_18", BoardArea.SingleA)]
    [InlineData("so04_04", BoardArea.SingleB)]
    [InlineData("bi_50", BoardArea.InnerBull)]
    [InlineData("bo_50", BoardArea.OuterBull)]
    [InlineData("bx_50", BoardArea.Out)]
    [InlineData("o20_00", BoardArea.Out)]
    [InlineData("w3_00", BoardArea.Surround)]
    [InlineData("", BoardArea.Out)]
    [InlineData("s", BoardArea.SingleA)]
    public void Board_areas_are_classed_by_their_names(string name, BoardArea expected)
        => Assert.Equal(expected, BoardSkin.Classify(name));

    [Fact]
    public void A_board_skin_recolours_every_area_of_the_real_board_by_its_field_type()
    {
        var board = BoardModel.Build();
        var fields = board.Initialize();
        var skin = BoardSkin.ForItem(3);
        skin.Apply(board.gameObject);
        var bySector = new Dictionary<int, Color>();
        foreach (var f in fields)
        {
            var colour = f.gameObject.GetComponent<MeshRenderer>()!.material!.color;
            var area = BoardSkin.Classify(f.gameObject.name);
            Assert.Equal(skin.ColorOf(area), colour);
            // The skin works from the object's name and the score from the field type. This
            // compares the two, so that an area cannot be painted as one thing and score as
            // another.
            bool kindAgrees = f.fieldType switch
            {
                FieldType.SINGLE => area is BoardArea.SingleA or BoardArea.SingleB,
                FieldType.DOUBLE or FieldType.TRIPLE => area is BoardArea.RingA or BoardArea.RingB,
                FieldType.INNERBULL => area == BoardArea.InnerBull,
                FieldType.OUTERBULL => area == BoardArea.OuterBull,
                _ => area is BoardArea.Out or BoardArea.Surround,
            };
            Assert.True(kindAgrees, $"{f.gameObject.name}: {f.fieldType} painted as {area}");
            // One treble per sector is enough for the neighbour check below, where % 20 also
            // compares the last sector with the first.
            if (f.fieldType == FieldType.TRIPLE) bySector[f.scoreBase] = colour;
        }
        // Neighbouring sectors alternate, so no two adjacent trebles share a colour.
        for (int i = 0; i < 20; i++)
            Assert.NotEqual(bySector[BoardSkin.SectorOrder[i]], bySector[BoardSkin.SectorOrder[(i + 1) % 20]]);
    }

    [Fact]
    public void Board_decor_is_built_beside_the_board_with_numbers_in_the_out_ring_over_their_sectors()
    {
        var parent = new GameObject("Room");
        var board = BoardModel.Build(parent.transform);
        // Counted before the decor is added. Initialize makes a field of each child of the board,
        // so decor placed under the board would become a scoring area.
        int areas = board.transform.childCount;
        // The geometry is measured from the built object, and must come back to the model's
        // constants within 0.01.
        var geo = BoardGeometry.Measure(board.gameObject);
        Assert.True(Vector2.Distance(geo.bullCentre, BoardModel.BullCentre) < 0.01f);
        Assert.InRange(geo.doubleOuterRadius, BoardModel.DoubleOuterRadius - 0.01f, BoardModel.DoubleOuterRadius + 0.01f);
        foreach (int n in BoardModel.SectorOrder)
        {
            float angle = geo.AngleOf(n);
            // A point 13 out from the bull along the number's angle. Angles run clockwise from the
            // top, hence sine for x and cosine for y; the model must find the same sector there.
            var mid = BoardModel.BullCentre + 13f * new Vector2(MathF.Sin(angle * MathUtil.Deg2Rad), MathF.Cos(angle * MathUtil.Deg2Rad));
            Assert.Equal(n, BoardModel.SectorAt(BoardModel.AngleOf(mid)));
        }

        var decor = BoardDecor.Build(board.gameObject, BoardSkin.ForItem(1));
        Assert.Equal(areas, board.transform.childCount);
        Assert.Same(parent.transform, decor.transform.parent);
        var numbers = decor.transform.Find(BoardDecor.NumbersName)!.gameObject.GetComponent<MeshRenderer>()!;
        Assert.All(numbers.mesh!.vertices, v =>
        {
            float r = BoardModel.RadiusOf(new Vector2(v.X, v.Y));
            // The whole glyph has to stay between the double ring and the end of the out ring, so
            // all vertices are checked and not just the centres.
            Assert.InRange(r, BoardModel.DoubleOuterRadius, BoardModel.OutRingRadius);
            Assert.True(v.Z > 0, "numbers sit in front of the board face");
        });

        var other = BoardSkin.ForItem(9);
        other.Apply(board.gameObject);
        // Apply was given only the board, yet the number ring beside it must change as well.
        Assert.Equal(other.numbers, numbers.material!.color);
    }

    [Fact]
    public void Every_board_and_machine_item_has_its_own_colouring()
    {
        // Skins are looked up by item number, so the tables must be as long as the item counts;
        // adding an item without a skin fails here.
        Assert.Equal(ContentItems.Count(ContentItems.Board), BoardSkin.All.Count);
        Assert.Equal(BoardSkin.All.Count, BoardSkin.All.Distinct().Count());
        Assert.Equal(ContentItems.Count(ContentItems.Machine), MachineSkin.All.Count);
        Assert.Equal(MachineSkin.All.Count, MachineSkin.EffectColors.Distinct().Count());
        Assert.Equal(MachineSkin.All.Count, MachineSkin.All.Select(s => s.body).Distinct().Count());
    }

    [Fact]
    public void A_machine_takes_another_machines_colours_and_its_lights_follow_the_effect_colour()
    {
        var machine = DartMachine.Build(1);
        // The material is fetched once, before the skin changes. The later checks on `body` pass
        // only if ApplySkin recolours that same material and does not put a new one in its place.
        var body = machine.transform.Find("Body")!.gameObject.GetComponent<MeshRenderer>()!.material!;
        var lights = machine.transform.Find("Lights")!.gameObject.GetComponent<MachineLights>()!;
        var lightMat = machine.transform.Find("Lights")!.gameObject.GetComponent<MeshRenderer>()!.material!;
        Assert.Equal(MachineSkin.ForItem(1).body, body.color);

        DartMachine.ApplySkin(machine, 4);
        Assert.Equal(MachineSkin.ForItem(4).body, body.color);
        Assert.Equal(MachineSkin.ForItem(4).light, lightMat.color);

        lights.SetColor(Color.red);
        Assert.Equal(Color.red, lightMat.color);
        // SetColor has to reach the emission as well as the base colour, or the lights would glow
        // in the old one.
        Assert.Equal(Color.red, lightMat.emission);
    }

    [Fact]
    public void Every_item_has_a_visible_icon_of_its_own()
    {
        // Counts through the types as whole numbers, so it relies on the constants from Tip to
        // Machine following one another without a gap.
        for (int type = ContentItems.Tip; type <= ContentItems.Machine; type++)
        {
            // A new set for each type: icons have to differ within their type, and are not
            // compared across types.
            var seen = new HashSet<int>();
            for (int no = 1; no <= ContentItems.Count(type); no++)
            {
                var icon = ItemIcons.Get(type, no);
                Assert.Equal(ItemIcons.Size, icon.width);
                int opaque = icon.pixels.Count(p => p.a > 0);
                // More than a twentieth of the pixels must be at least partly opaque, which
                // catches an icon that is blank or nearly so.
                Assert.True(opaque > icon.pixels.Length / 20, $"{ContentItems.TypeName(type)} {no}: only {opaque} pixels drawn");
                var h = new HashCode();
                foreach (var p in icon.pixels) h.Add(p);
                Assert.True(seen.Add(h.ToHashCode()), $"{ContentItems.TypeName(type)} {no} looks like another item");
            }
        }
    }

    [Fact]
    public void Swapping_the_shared_interior_textures_redresses_the_board_and_the_machine()
    {
        var room = new GameObject("Room");
        var board = BoardModel.Build(room.transform);
        var machine = DartMachine.Build(1, room.transform);
        var boardMat = new Material("Board") { mainTexture = ItemIcons.Get(ContentItems.Board, 1) };
        var machineMat = new Material("Machine") { mainTexture = ItemIcons.Get(ContentItems.Machine, 1) };
        // The follower links the two shared materials to the objects they dress: it recognises an
        // item by the texture set on the material and applies the matching skin.
        var follower = room.AddComponent<InteriorSkinFollower>();
        follower.boardMaterial = boardMat; follower.machineMaterial = machineMat;
        follower.board = board.gameObject; follower.machine = machine;
        var treble20 = board.transform.Children.First(c => c.name.StartsWith("t20")).gameObject.GetComponent<MeshRenderer>()!;
        var body = machine.transform.Find("Body")!.gameObject.GetComponent<MeshRenderer>()!.material!;

        var textures = InteriorSkinFollower.TexturesOf(ContentItems.Board);
        Assert.Equal(ContentItems.Count(ContentItems.Board), textures.Distinct().Count());
        // The array starts at 0 and items at 1, so textures[6] stands for item 7 and index 8 for
        // machine item 9.
        boardMat.mainTexture = textures[6];
        machineMat.mainTexture = InteriorSkinFollower.TexturesOf(ContentItems.Machine)[8];
        // Setting a texture raises no event here; the follower picks it up when the frame runs.
        _host.Frame();
        Assert.Equal(BoardSkin.ForItem(7).ringA, treble20.material!.color);
        Assert.Equal(MachineSkin.ForItem(9).body, body.color);

        // A texture that is not an item's leaves the look as it is.
        boardMat.mainTexture = new Texture2D(4, 4);
        // The frame gives the follower its chance to react, so the unchanged colour of item 7
        // shows that it ignored the unknown texture and did not fall back to item 1.
        _host.Frame();
        Assert.Equal(BoardSkin.ForItem(7).ringA, treble20.material!.color);
    }
}
