/*
 * Tests terrain data and the Terrain component that places it in a scene. Tree instances are held
 * by value, neighbours are linked either by hand or from the terrains' positions and sizes, and
 * heights are sampled at world positions. Scene objects are made inside engine.Enter(), and the
 * static query for active terrains takes no engine argument, so the entered engine decides which
 * terrains it returns.
 */
using System.Numerics;

namespace Prospector.Platform.Tests.Terrain;

public sealed class TerrainTests
{
    [Fact]
    public void Tree_instances_are_copied_in_and_out()
    {
        var data = new TerrainData(3, Vector3.One);
        var trees = new[] { new TreeInstance { Position = new Vector3(0.5f, 0f, 0.25f), WidthScale = 1f, HeightScale = 2f } };
        data.TreeInstances = trees;
        // Changes the caller's array after the assignment; the stored height scale must stay 2.
        trees[0].HeightScale = 9f;

        TreeInstance[] read = data.TreeInstances;
        // Changes only the array that was read out. The stored width scale stays 1 until
        // SetTreeInstance writes the element back.
        read[0].WidthScale = 0f;

        Assert.Equal(1, data.TreeInstanceCount);
        Assert.Equal(2f, data.GetTreeInstance(0).HeightScale);
        Assert.Equal(1f, data.GetTreeInstance(0).WidthScale);
        data.SetTreeInstance(0, read[0]);
        Assert.Equal(0f, data.TreeInstances[0].WidthScale);
    }

    [Fact]
    public void Neighbours_follow_their_sides()
    {
        var engine = new Engine();
        using (engine.Enter())
        {
            Platform.Terrain[] t = new Platform.Terrain[5];
            for (int i = 0; i < t.Length; i++) t[i] = new SceneObject(engine, "T" + i).AddComponent<Platform.Terrain>();

            // Each side gets a different terrain, so two swapped sides would fail the checks.
            t[0].SetNeighbors(left: t[1], top: t[2], right: t[3], bottom: t[4]);

            Assert.Same(t[1], t[0].LeftNeighbor);
            Assert.Same(t[2], t[0].TopNeighbor);
            Assert.Same(t[3], t[0].RightNeighbor);
            Assert.Same(t[4], t[0].BottomNeighbor);
        }
    }

    [Fact]
    public void Terrains_edge_to_edge_are_connected()
    {
        var engine = new Engine();
        using (engine.Enter())
        {
            // a 2 × 2 grid of 10 × 10 terrains at different heights, plus one apart
            Platform.Terrain At(float x, float y, float z)
            {
                var obj = new SceneObject(engine, $"T{x},{z}");
                obj.Transform.Position = new Vector3(x, y, z);
                var t = obj.AddComponent<Platform.Terrain>();
                t.TerrainData = new TerrainData(3, new Vector3(10f, 5f, 10f));
                return t;
            }

            // Top means towards larger z. Each terrain is 10 wide, so the right column ends at x
            // 20 and the one at x 25 leaves a gap of 5 and stays unlinked. The heights 0, 3 and -2
            // do not matter to the match.
            Platform.Terrain a = At(0, 0, 0), right = At(10, 3, 0), top = At(0, -2, 10), diagonal = At(10, 0, 10), apart = At(25, 0, 0);
            Platform.Terrain.ConnectNeighbors([a, right, top, diagonal, apart]);

            Assert.Same(right, a.RightNeighbor);
            Assert.Same(top, a.TopNeighbor);
            Assert.Null(a.LeftNeighbor);
            Assert.Null(a.BottomNeighbor);
            // Links are made in both directions, and between each touching pair, not just for the
            // first terrain in the list.
            Assert.Same(a, right.LeftNeighbor);
            Assert.Same(diagonal, right.TopNeighbor);
            Assert.Same(top, diagonal.LeftNeighbor);
            Assert.Null(apart.LeftNeighbor);
            Assert.Null(right.RightNeighbor);
        }
    }

    [Fact]
    public void Sample_height_is_relative_to_the_terrains_placement()
    {
        var engine = new Engine();
        using (engine.Enter())
        {
            var obj = new SceneObject(engine, "Terrain");
            obj.Transform.Position = new Vector3(100f, 5f, -20f);
            var terrain = obj.AddComponent<Platform.Terrain>();
            terrain.TerrainData = new TerrainData(3, new Vector3(10f, 4f, 10f));
            // Heights are fractions of the size's y of 4, and 3 samples over 10 units lie 5 apart,
            // so row z 0 holds 0, 2 and 4 at local x 0, 5 and 10.
            terrain.TerrainData.SetHeights(0, 0, new float[,] { { 0f, 0.5f, 1f } }); // rises along x on row z 0

            Assert.Equal(new Vector3(100f, 5f, -20f), terrain.GetPosition());
            // World x 102.5 is local x 2.5, halfway between the samples 0 and 2, which gives 1.
            // The terrain's own y of 5 is not added.
            Assert.Equal(1f, terrain.SampleHeight(new Vector3(102.5f, 0f, -20f)), 5);
            Assert.Equal(4f, terrain.SampleHeight(new Vector3(200f, 0f, -20f)), 5); // off the terrain: nearest edge
        }
    }

    [Fact]
    public void Active_terrains_are_the_enabled_ones_of_this_engine()
    {
        var engine = new Engine();
        var other = new Engine();
        var found = new List<Platform.Terrain>();
        using (other.Enter())
        {
            new SceneObject(other, "Elsewhere").AddComponent<Platform.Terrain>();
        }

        using (engine.Enter())
        {
            var a = new SceneObject(engine, "A").AddComponent<Platform.Terrain>();
            var b = new SceneObject(engine, "B").AddComponent<Platform.Terrain>();
            // A disabled component drops out of the list even though its scene object is still
            // there.
            b.Enabled = false;
            Platform.Terrain.GetActiveTerrains(found);
            Assert.Equal([a], found);
        }
    }
}
