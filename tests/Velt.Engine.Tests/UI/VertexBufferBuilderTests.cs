/*
 * Pins down the mesh builder's index layout, its conversion to and from a plain triangle stream,
 * and its argument checks. Each test fills a fresh builder and reads back counts, indices and
 * positions; coordinates differ per corner, so a misplaced vertex shows.
 */
using System.Numerics;

namespace Velt.Engine.Tests.UI;

public sealed class VertexBufferBuilderTests
{
    private static UIVertex At(float x, float y) => new(new Vector3(x, y, 0), Colour32.White, new Vector2(x, y));

    [Fact]
    public void A_quad_is_four_vertices_and_two_triangles_round_it()
    {
        var builder = new VertexBufferBuilder();
        // A vertex ahead of the quad shows that the quad's indices count from the current end of
        // the buffer: 1 to 4, not 0 to 3.
        builder.AddVertex(At(9, 9));
        builder.AddQuad(At(0, 0), At(0, 1), At(1, 1), At(1, 0));

        Assert.Equal(5, builder.VertexCount);
        Assert.Equal(new[] { 1, 2, 3, 3, 4, 1 }, builder.Indices.ToArray());
        Assert.Equal(new Vector3(1, 1, 0), builder.GetVertex(3).Position);

        builder.Clear();
        Assert.Equal(0, builder.VertexCount);
        Assert.Equal(0, builder.IndexCount);
    }

    [Fact]
    public void The_triangle_stream_round_trips_and_vertices_can_be_rewritten()
    {
        var builder = new VertexBufferBuilder();
        builder.AddQuad([At(0, 0), At(0, 1), At(1, 1), At(1, 0)]);
        var stream = new List<UIVertex>();

        builder.GetTriangleStream(stream);
        Assert.Equal(6, stream.Count);
        // The quad's triangles 0, 1, 2 and 2, 3, 0 meet at corner 2, which the stream therefore
        // holds twice in a row.
        Assert.Equal(stream[2].Position, stream[3].Position);
        builder.Clear();
        builder.AddTriangleStream(stream);
        builder.SetVertex(5, At(7, 7));

        // Shared corners are not merged again, so the quad comes back with six vertices instead of
        // four.
        Assert.Equal(6, builder.VertexCount);
        Assert.Equal(Enumerable.Range(0, 6), builder.Indices.ToArray());
        Assert.Equal(new Vector3(7, 7, 0), builder.GetVertex(5).Position);
    }

    [Fact]
    public void Indices_outside_the_buffer_and_broken_shapes_are_refused()
    {
        var builder = new VertexBufferBuilder();
        builder.AddVertex(At(0, 0));

        // With one vertex stored, index 1 is the first one outside.
        Assert.Throws<ArgumentOutOfRangeException>(() => builder.AddTriangle(0, 0, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => builder.GetVertex(1));
        Assert.Throws<ArgumentOutOfRangeException>(() => builder.SetVertex(-1, At(0, 0)));
        Assert.Throws<ArgumentException>(() => builder.AddQuad([At(0, 0)]));
        Assert.Throws<ArgumentException>(() => builder.AddTriangleStream([At(0, 0), At(1, 1)]));
    }
}
