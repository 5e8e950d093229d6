/*
 * Checks the draw list that the UI builds in a frame: draw order, batching, clipping, fading,
 * rebuilding and error handling. The tests set up canvases with the inherited helpers, call Frame,
 * and read vertices, indices and batches from Drawn. Changes to graphics show up there after the
 * next Frame, so a test runs one before each comparison. The private graphics and mesh effects at
 * the end count, break or alter mesh building so that its effect can be seen in the list.
 */
using System.Numerics;

namespace Velt.Engine.Tests.UI;

public sealed class DrawListTests : UITest
{
    [Fact]
    public void Graphics_draw_in_hierarchy_order_batched_while_texture_material_and_clip_agree()
    {
        var canvas = OverlayCanvas();
        var atlas = Solid(8, 8, "atlas");
        var other = Solid(8, 8, "other");
        var panel = Textured(canvas.Transform, "Panel", atlas, new Vector2(400, 300));
        Textured(panel.Transform, "A", atlas, new Vector2(10, 10));
        Textured(panel.Transform, "B", atlas, new Vector2(10, 10));
        Textured(panel.Transform, "C", other, new Vector2(10, 10));
        Textured(canvas.Transform, "D", other, new Vector2(10, 10));
        Textured(canvas.Transform, "E", other, new Vector2(10, 10)).Material = Material.Grey;
        Textured(canvas.Transform, "F", atlas, new Vector2(10, 10));

        Frame();

        Assert.Equal(1, Backend.FramesDrawn);
        // A quad has 6 indices. Panel, A and B share a batch (18), as do C and D (12) although
        // their parents differ. E needs its own for its material. F uses the first texture again
        // but cannot join the first batch, because it has to draw after the graphics in between.
        Assert.Equal(["atlas Default 18", "other Default 12", "other Grey 6", "atlas Default 6"], Batches());
        Assert.Equal(7 * 4, Drawn.VertexCount);
        Assert.Equal(7 * 6, Drawn.IndexCount);
        // the panel, 400 x 300, in the middle of the 1280 x 720 screen
        AssertNear(new Rectangle(440, 210, 400, 300), BatchBounds(Drawn, 0));
    }

    [Fact]
    public void Masks_clip_what_is_below_them_nested_masks_clip_to_the_common_part_and_what_lies_outside_is_left_out()
    {
        var canvas = OverlayCanvas();
        var texture = Solid(1, 1, "t");
        var outer = Textured(canvas.Transform, "Outer", texture, new Vector2(200, 200));
        outer.SceneObject.AddComponent<Mask>();
        var inner = Textured(outer.Transform, "Inner", texture, new Vector2(100, 100), new Vector2(80, 0));
        var innerMask = inner.SceneObject.AddComponent<Mask>();
        Textured(inner.Transform, "Content", texture, new Vector2(300, 20));
        Textured(outer.Transform, "Gone", texture, new Vector2(10, 10), new Vector2(500, 0));

        Frame();

        var outerClip = new Rectangle(540, 260, 200, 200);
        Assert.Equal(3, Drawn.BatchCount);
        // A mask does not clip its own graphic: outer is drawn unclipped, inner is clipped by
        // outer, and the content by both masks.
        Assert.Null(Drawn.Batches[0].Clip);
        Assert.Equal(outerClip, Drawn.Batches[1].Clip);
        // inner spans x 670..770 on the screen; the outer mask ends at 740
        Assert.Equal(new Rectangle(670, 310, 70, 100), Drawn.Batches[2].Clip);
        // Three quads of 4 vertices. "Gone" sits around x = 1140, outside the clip that ends at
        // 740, and adds none.
        Assert.Equal(12, Drawn.VertexCount);

        // A hidden mask graphic is no longer drawn but keeps clipping, so the content's batch
        // moves up to index 1 with the same clip.
        innerMask.ShowGraphic = false;
        Frame();
        Assert.Equal(8, Drawn.VertexCount);
        Assert.Equal(new Rectangle(670, 310, 70, 100), Drawn.Batches[1].Clip);
    }

    [Fact]
    public void Canvas_groups_fade_what_is_below_them_unless_a_group_ignores_its_parents()
    {
        var canvas = OverlayCanvas();
        var root = Rect("Root", canvas.Transform, new Vector2(100, 100));
        root.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var half = Add<Image>("Half", root, new Vector2(10, 10));
        half.Colour = new Colour(1, 1, 1, 0.5f);
        var nested = Rect("Nested", root, new Vector2(10, 10));
        nested.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        Add<Image>("Quarter", nested, new Vector2(10, 10));
        var alone = Rect("Alone", root, new Vector2(10, 10));
        var own = alone.SceneObject.AddComponent<CanvasGroup>();
        own.Alpha = 0.8f;
        own.IgnoreParentGroups = true;
        Add<Image>("Own", alone, new Vector2(10, 10));

        Frame();

        // Half gets 0.5 from the group times 0.5 of its own, and Quarter gets 0.5 from each of two
        // groups. Both make 0.25 x 255, rounded to 64. Own ignores the outer group and keeps 0.8 x
        // 255 = 204.
        Assert.Equal([64, 64, 64, 64, 64, 64, 64, 64, 204, 204, 204, 204], Drawn.Vertices.ToArray().Select(v => (int)v.Colour.A));

        // With its group off, the third image falls back under the root's 0.5, which gives 128.
        // Its vertices start at index 8, after two quads.
        own.Enabled = false;
        Frame();
        Assert.Equal(128, Drawn.Vertices[8].Colour.A);
    }

    [Fact]
    public void Only_dirty_graphics_rebuild_their_mesh_and_a_moved_parent_only_moves_the_vertices()
    {
        var canvas = OverlayCanvas();
        var panel = Rect("Panel", canvas.Transform, new Vector2(100, 100));
        var counted = Add<CountingGraphic>("Counted", panel, new Vector2(10, 10));
        var other = Add<CountingGraphic>("Other", canvas.Transform, new Vector2(10, 10));
        Frame();
        Assert.Equal((1, 1), (counted.Populated, other.Populated));

        Frame();
        Frame();
        Assert.Equal((1, 1), (counted.Populated, other.Populated));

        panel.AnchoredPosition = new Vector2(100, 0);
        Frame();
        Assert.Equal((1, 1), (counted.Populated, other.Populated));
        // The panel's centre moves from 640 to 740, and the first vertex is the lower-left corner
        // of a 10 x 10 quad: 740 - 5 and 360 - 5.
        Assert.Equal(new Vector3(735, 355, 0), Drawn.Vertices[0].Position);

        counted.Colour = new Colour(0, 1, 0);
        counted.RectangleTransform!.SizeDelta = new Vector2(20, 20);
        Frame();
        // Colour and size both changed before the frame, yet the mesh is built once for the two.
        Assert.Equal((2, 1), (counted.Populated, other.Populated));

        panel.SceneObject.SetActive(false);
        Frame();
        // What remains is the quad of the other graphic. Further down it is the reverse: the panel
        // is back, the other one is destroyed, and the 20 x 20 quad starts at 740 - 10 and 360 -
        // 10.
        Assert.Equal(4, Drawn.VertexCount);
        panel.SceneObject.SetActive(true);
        other.SceneObject.Destroy();
        Frame();
        Assert.Equal(4, Drawn.VertexCount);
        Assert.Equal(new Vector3(730, 350, 0), Drawn.Vertices[0].Position);
    }

    [Fact]
    public void A_graphic_moved_to_another_canvas_leaves_the_first_one()
    {
        var first = OverlayCanvas("First");
        var second = OverlayCanvas("Second");
        second.RectangleTransform!.AnchoredPosition = Vector2.Zero;
        var image = Add<Image>("Image", first.Transform, new Vector2(10, 10));
        Frame();
        Assert.Equal(4, Drawn.VertexCount);

        image.Transform.SetParent(second.Transform, false);
        Frame();

        Assert.Equal(4, Drawn.VertexCount);
        // The vertex count alone could not tell which canvas draws the image, so the two segments
        // are checked as well.
        Assert.Empty(first.Segment.Drawn);
        Assert.Single(second.Segment.Drawn);
    }

    [Fact]
    public void Mesh_effects_change_the_finished_mesh_in_component_order_and_switching_one_off_rebuilds()
    {
        var canvas = OverlayCanvas();
        var image = Add<Image>("Faded", canvas.Transform, new Vector2(10, 10));
        var fade = image.SceneObject.AddComponent<FadeEffect>();
        fade.Alpha = 0.5f;
        image.SceneObject.AddComponent<ShiftEffect>();

        Frame();
        // FadeEffect turns the quad into a triangle stream of 6 unshared vertices, and
        // ShiftEffect, added after it, moves those. Alpha is 127 because the cast to byte cuts
        // 127.5 down.
        Assert.Equal(6, Drawn.VertexCount);
        Assert.All(Drawn.Vertices.ToArray(), v => Assert.Equal(127, v.Colour.A));
        Assert.Equal(new Vector3(635 + 100, 355, 0), Drawn.Vertices[0].Position);

        // Without the fade the mesh is built anew from the plain quad: 4 vertices at full alpha.
        fade.Enabled = false;
        Frame();
        Assert.Equal(4, Drawn.VertexCount);
        Assert.Equal(255, Drawn.Vertices[0].Colour.A);
    }

    [Fact]
    public void A_graphic_whose_mesh_fails_is_logged_and_the_rest_still_draws()
    {
        using var log = LogCapture.Begin();
        var canvas = OverlayCanvas();
        Add<FailingGraphic>("Broken", canvas.Transform, new Vector2(10, 10));
        Add<Image>("Fine", canvas.Transform, new Vector2(10, 10));

        Frame();

        // The broken graphic added a vertex before it threw. The count of 4 shows that its
        // half-made mesh stays out of the list.
        Assert.Equal(4, Drawn.VertexCount);
        Assert.Contains(log.Lines(LogLevel.Error), line => line.Contains("no mesh today"));
    }

    /// <summary>
    /// Changes graphics in a list that has been drawn, takes a snapshot after the next frame, then
    /// marks the canvases dirty and compares that with the rebuilt list. The two must agree to the
    /// last vertex, index and batch.
    /// </summary>
    [Theory]
    [InlineData("colour")]
    [InlineData("radial fill with more corners")]
    [InlineData("sprite of the same texture")]
    [InlineData("sprite of another texture")]
    [InlineData("two at once")]
    public void A_graphic_changed_in_place_draws_as_a_full_rebuild_would(string change)
    {
        var first = OverlayCanvas("First");
        var second = OverlayCanvas("Second", sortingOrder: 1);
        var texture = Solid(4, 4, "t");
        var faded = Rect("Faded", first.Transform, new Vector2(300, 300));
        faded.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        faded.SceneObject.AddComponent<Mask>();
        var images = new List<Image>();
        for (var i = 0; i < 4; i++)
        {
            // Images 0 and 1 lie below a group and a mask on the first canvas, 2 and 3 on the
            // second, which sorts after it. The changed image 1 thus has neighbours on both sides,
            // and a change in its vertex count moves the data that follows.
            var image = Add<Image>($"Image {i}", i < 2 ? faded : second.Transform, new Vector2(20, 20), new Vector2(i * 30, 0));
            image.Sprite = Sprite.Create(texture);
            image.Type = ImageType.Filled;
            image.FillMethod = FillMethod.Radial360;
            image.FillAmount = 0.1f;
            images.Add(image);
        }
        Frame();

        switch (change)
        {
            case "colour":
                images[1].Colour = new Colour(1, 0, 0);
                break;
            case "radial fill with more corners":
                images[1].FillAmount = 0.9f;
                break;
            case "sprite of the same texture":
                images[1].Sprite = new Sprite(texture, new Rectangle(0, 0, 2, 2), Vector2.Zero);
                break;
            case "sprite of another texture":
                // Images 0 and 1 shared a batch until now; a different texture has to split it.
                images[1].Sprite = Sprite.Create(Solid(4, 4, "other"));
                break;
            default:
                // The two changes fall on different canvases, so both have to be brought up to
                // date in the same frame.
                images[1].Colour = new Colour(0, 1, 0);
                images[2].FillAmount = 0.2f;
                break;
        }
        Frame();
        // Kept as text, so the comparison does not depend on what the next frame does to the list.
        var patched = Snapshot(Drawn);
        UISystem.MarkAllCanvasesDirty();
        Frame();

        Assert.Equal(Snapshot(Drawn), patched);
    }

    /// <summary>
    /// Joins vertices, indices and batches in order, one per line. It compares what their ToString
    /// prints, so a field left out there would go unnoticed.
    /// </summary>
    private static string Snapshot(DrawList list) => string.Join("\n",
        list.Vertices.ToArray().Select(v => v.ToString())
            .Concat(list.Indices.ToArray().Select(i => i.ToString()))
            .Concat(list.Batches.ToArray().Select(b => b.ToString())));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_steady_frame_of_canvases_and_sprites_allocates_nothing_even_with_one_graphic_changing(bool oneChanging)
    {
        var canvas = OverlayCanvas();
        canvas.SceneObject.AddComponent<CanvasScaler>();
        canvas.SceneObject.AddComponent<GraphicRayCaster>();
        var grid = Rect("Grid", canvas.Transform, new Vector2(1200, 700));
        grid.SceneObject.AddComponent<GridLayoutGroup>().CellSize = new Vector2(20, 20);
        grid.SceneObject.AddComponent<Mask>();
        var texture = Solid(4, 4, "t");
        new SceneObject("Camera").AddComponent<Camera>().Transform.LocalPosition = new Vector3(0, 0, -10);
        new SceneObject("Sprite").AddComponent<SpriteRenderer>().Sprite = Sprite.Create(texture);
        Image? last = null;
        for (var i = 0; i < 300; i++)
        {
            last = Add<Image>($"Cell {i}", grid, new Vector2(1, 1));
            last.Sprite = Sprite.Create(texture);
        }
        last!.Type = ImageType.Filled;
        last.FillMethod = FillMethod.Radial360;
        // These frames run before the measurement with the same alternating fills, so that buffers
        // reach their full size and code that runs on first use is out of the way.
        for (var i = 0; i < 10; i++)
        {
            if (oneChanging)
            {
                last!.Colour = new Colour(1, 1, 1, i % 2);
                last.FillAmount = i % 2 == 0 ? 0.3f : 0.9f;
            }
            Frame();
        }

        // Alternating between 0.3 and 0.9 changes the number of corners from frame to frame, so a
        // mesh that grows and shrinks has to get by without allocating too.
        var allocated = Allocations.QuietestOf(() =>
        {
            for (var i = 0; i < 100; i++)
            {
                if (oneChanging)
                {
                    last!.Colour = new Colour(1, 1, 1, i % 2);
                    last.FillAmount = i % 2 == 0 ? 0.3f : 0.9f;
                }
                Frame();
            }
        });

        Assert.Equal(0, allocated);
        // 299 quads, the radial fill of 0.9 or 1 (seven vertices) and the sprite
        Assert.Equal(299 * 4 + 7 + 4, Drawn.VertexCount);
    }

    private static RawImage Textured(Transform parent, string name, Texture texture, Vector2 size, Vector2 position = default)
    {
        var image = Add<RawImage>(name, parent, size, position);
        image.Texture = texture;
        return image;
    }

    /// <summary>
    /// One string per batch: texture name, material name and index count, in draw order.
    /// </summary>
    private string[] Batches() =>
        Drawn.Batches.ToArray().Select(b => $"{b.Texture.Name} {b.Material.Name} {b.IndexCount}").ToArray();

    /// <summary>
    /// Counts mesh builds. It still calls the base class, so the graphic draws its usual quad and
    /// its vertices can be checked as well.
    /// </summary>
    private sealed class CountingGraphic : Graphic
    {
        public int Populated { get; private set; }

        protected override void PopulateMesh(VertexBufferBuilder builder)
        {
            Populated++;
            base.PopulateMesh(builder);
        }
    }

    private sealed class FailingGraphic : Graphic
    {
        protected override void PopulateMesh(VertexBufferBuilder builder)
        {
            // Added before the throw, so that the builder is left with an unfinished mesh.
            builder.AddVertex(default);
            throw new InvalidOperationException("no mesh today");
        }
    }

    /// <summary>
    /// Sets the alpha of the finished mesh. It takes the mesh apart into triangles, so the result
    /// has 6 vertices for a quad instead of 4. The list is kept in a field and reused between
    /// calls.
    /// </summary>
    private sealed class FadeEffect : MeshEffect
    {
        private readonly List<UIVertex> m_stream = new();

        public float Alpha { get; set; } = 1;

        public override void ModifyMesh(VertexBufferBuilder builder)
        {
            builder.GetTriangleStream(m_stream);
            for (var i = 0; i < m_stream.Count; i++)
            {
                var vertex = m_stream[i];
                vertex.Colour = vertex.Colour with { A = (byte)(Alpha * 255) };
                // The vertex is a copy, so it has to be written back for the new alpha to count.
                m_stream[i] = vertex;
            }
            // Without this the stream would be added to the old vertices and the quad would be
            // drawn twice.
            builder.Clear();
            builder.AddTriangleStream(m_stream);
        }
    }

    /// <summary>
    /// Moves the vertices 100 to the right in place. It goes by the builder's current count, so it
    /// also works on a mesh that an earlier effect has rebuilt with more vertices.
    /// </summary>
    private sealed class ShiftEffect : MeshEffect
    {
        public override void ModifyMesh(VertexBufferBuilder builder)
        {
            for (var i = 0; i < builder.VertexCount; i++)
            {
                var vertex = builder.GetVertex(i);
                vertex.Position.X += 100;
                builder.SetVertex(i, vertex);
            }
        }
    }
}
