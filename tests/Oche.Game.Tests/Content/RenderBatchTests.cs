/*
 * Checks how StaticBatcher merges standing renderers into one world-space mesh per material and
 * leaves the others in its list of singles. The tests pass a renderer list to Update, frame by
 * frame or through Settle, and then look in Batches and Singles to see where each renderer went. A
 * dart board built by BoardModel supplies many renderers that share materials, while hand-made
 * objects supply the awkward cases. Mesh versions tell whether a batch was rebuilt between two
 * updates.
 */
using System.Numerics;
using Oche.Engine;
using Oche.Engine.Testing;
using Oche.Game.Content;
using Oche.Game.Match;

namespace Oche.Game.Tests.Content;

public sealed class RenderBatchTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so every case gets its own engine and
    /// Dispose ends it.
    /// </summary>
    private readonly TestHost _host = TestHost.Start();
    public void Dispose() => _host.Dispose();

    private static List<MeshRenderer> RenderersOf(GameObject root) => root.GetComponentsInChildren<MeshRenderer>().ToList();

    /// <summary>
    /// The bound is inclusive, so Update runs SettleFrames + 1 times: with a value of 3 that would
    /// be four calls. That is enough for a batcher seeing the renderers for the first time to merge
    /// them.
    /// </summary>
    private static void Settle(StaticBatcher batcher, IReadOnlyList<MeshRenderer> rs)
    {
        for (int i = 0; i <= batcher.SettleFrames; i++) batcher.Update(rs);
    }

    /// <summary>
    /// Null means that the renderer is in no batch, which the tests read as not merged.
    /// </summary>
    private static StaticBatcher.Batch? BatchOf(StaticBatcher b, MeshRenderer r) => b.Batches.FirstOrDefault(x => x.members.Contains(r));

    [Fact]
    public void A_standing_board_merges_into_one_world_space_mesh_per_material_with_every_area_in_place()
    {
        var room = new GameObject("Room");
        // Position, rotation and scale all differ from the defaults, so a merge that dropped any
        // of them would misplace vertices. The uniform scale keeps normals at right angles to
        // their faces.
        room.transform.position = new Vector3(1f, -2f, 3f);
        room.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.6f);
        room.transform.localScale = new Vector3(2f, 2f, 2f);
        var board = BoardModel.Build(room.transform);
        var rs = RenderersOf(board.gameObject);
        var batcher = new StaticBatcher();

        // One sighting is not enough to merge, so after the first update every renderer is still a
        // single.
        batcher.Update(rs);
        Assert.Empty(batcher.Batches);
        Assert.Equal(rs.Count, batcher.Singles.Count);

        Settle(batcher, rs);
        Assert.Empty(batcher.Singles);
        Assert.Equal(rs.Select(r => r.material).Distinct().Count(), batcher.Batches.Count);
        Assert.Equal(rs.Count, batcher.Batches.Sum(b => b.members.Count));
        // TransformNormal leaves out the translation, and normalizing removes the scale of 2,
        // which leaves the rotated facing direction.
        var faceNormal = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, room.transform.localToWorldMatrix));
        foreach (var b in batcher.Batches)
        {
            Assert.All(b.members, r => Assert.Same(b.material, r.material));
            Assert.Equal(b.members.Sum(r => r.mesh!.triangles.Length), b.mesh.triangles.Length);
            // Members lie back to back in the merged vertex array, in member order. After a first
            // member of 4 vertices, the second would start at offset 4.
            int offset = 0;
            foreach (var r in b.members)
            {
                var src = r.mesh!;
                for (int k = 0; k < src.vertices.Length; k++)
                {
                    var expected = r.transform.TransformPoint(src.vertices[k]);
                    Assert.True(Vector3.Distance(expected, b.mesh.vertices[offset + k]) < 1e-3f, $"{r.gameObject.name} vertex {k}");
                    // A face may look along the board's normal or against it, so either sign
                    // passes.
                    Assert.True(Vector3.Distance(faceNormal, b.mesh.normals![offset + k]) < 1e-3f || Vector3.Distance(-faceNormal, b.mesh.normals![offset + k]) < 1e-3f);
                }
                offset += src.vertices.Length;
            }
            // A merged triangle joins the same three corners as the member's own.
            var first = b.members[0];
            var t = first.mesh!.triangles;
            // The first member starts at offset 0, so its indices can be compared unshifted.
            Assert.Equal(t[..3], b.mesh.triangles[..3]);
        }
    }

    public enum Change { Moved, MeshEdited, MaterialSwapped, Deactivated, MadeTransparent }

    [Theory]
    [InlineData(Change.Moved, true)]
    [InlineData(Change.MeshEdited, true)]
    [InlineData(Change.MaterialSwapped, true)]
    [InlineData(Change.Deactivated, false)]
    [InlineData(Change.MadeTransparent, false)]
    public void A_changed_member_leaves_its_batch_at_once_and_rejoins_once_it_stands_again(Change change, bool rejoins)
    {
        var board = BoardModel.Build();
        var rs = RenderersOf(board.gameObject);
        var batcher = new StaticBatcher();
        Settle(batcher, rs);
        var treble = rs.First(r => r.gameObject.name.StartsWith("t20", StringComparison.Ordinal));
        var home = BatchOf(batcher, treble)!;
        // Versions of the other batches are noted here, since an unchanged version later shows
        // that the change cost them no rebuild.
        var untouched = batcher.Batches.Where(b => b != home).ToDictionary(b => b, b => b.mesh.Version);
        int homeVersion = home.mesh.Version;
        var newMaterial = new Material("Other") { color = Color.blue };

        switch (change)
        {
            case Change.Moved: treble.transform.localPosition += new Vector3(0, 0, 0.5f); break;
            case Change.MeshEdited: treble.mesh!.MarkChanged(); break;
            case Change.MaterialSwapped: treble.material = newMaterial; break;
            case Change.Deactivated: treble.gameObject.SetActive(false); break;
            case Change.MadeTransparent: treble.material = new Material("Glass") { renderMode = RenderMode.Transparent }; break;
        }
        // A deactivated renderer drops out of the list handed to Update, so it must end up neither
        // in a batch nor among the singles.
        var live = rs.Where(r => r.isActiveAndEnabled).ToList();
        batcher.Update(live);
        Assert.Null(BatchOf(batcher, treble));
        Assert.Equal(change != Change.Deactivated, batcher.Singles.Any(s => s.renderer == treble));
        Assert.NotEqual(homeVersion, home.mesh.Version);
        Assert.DoesNotContain(treble, home.members);
        // The other batches are left as they were.
        Assert.All(untouched, kv => Assert.Equal(kv.Value, kv.Key.mesh.Version));

        Settle(batcher, live);
        var back = BatchOf(batcher, treble);
        Assert.Equal(rejoins, back != null);
        if (change == Change.MaterialSwapped) Assert.Same(newMaterial, back!.material);
        if (change == Change.Moved)
            Assert.Contains(back!.mesh.vertices, v => Vector3.Distance(v, treble.transform.TransformPoint(treble.mesh!.vertices[0])) < 1e-4f);
        Assert.All(untouched, kv => Assert.Equal(kv.Value, kv.Key.mesh.Version));
    }

    [Fact]
    public void A_renderer_that_moves_every_frame_is_never_merged_and_a_broken_mesh_is_left_to_the_backend()
    {
        // The mover has a real mesh, so its movement is what keeps it out of a batch.
        var mover = new GameObject("Mover").AddComponent<MeshRenderer>();
        mover.mesh = DartPartModels.GetAsset(ContentItems.Barrel, 1).mesh;
        var broken = new GameObject("Broken").AddComponent<MeshRenderer>();
        // Index 7 points beyond the three vertices, so these triangles cannot be merged.
        broken.mesh = new Mesh("Broken") { vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY }, triangles = new[] { 0, 1, 7 } };
        var rs = new List<MeshRenderer> { mover, broken };
        var batcher = new StaticBatcher();
        for (int i = 0; i < batcher.SettleFrames * 3; i++)
        {
            mover.transform.position = new Vector3(i * 0.1f, 0, 0);
            batcher.Update(rs);
            Assert.Empty(batcher.Batches);
        }
        Assert.Equal(new[] { mover, broken }, batcher.Singles.Select(s => s.renderer));
        // Zero rebuilds shows that no merge was made and undone in between.
        Assert.Equal(0, batcher.Rebuilds);
    }
}
