/*
 * Appends the triangles of an image to the caller's builder, without clearing what it already
 * holds. Plain, sliced and straight filled images all end in Quad, which pairs a part of the area
 * with the matching part of the texture. A radial fill instead builds a fan: Travel finds which
 * corners the sweep passes, Outline turns angles into points on the edge, and At gives those
 * points texture coordinates. No state is kept between calls; a fan relies only on the order in
 * which its vertices enter the builder.
 */
using System.Numerics;

namespace Velt.Engine;

/// <summary>The meshes an image is made of, in the rectangle's local units.</summary>
internal static class ImageMeshes
{
    /// <summary>One quad: lower-left, upper-left, upper-right, lower-right.</summary>
    public static void Quad(VertexBufferBuilder builder, Rectangle area, Rectangle uv, Colour32 colour) =>
        builder.AddQuad(
            new UIVertex(new Vector3(area.X, area.Y, 0), colour, uv.Min),
            new UIVertex(new Vector3(area.X, area.YMax, 0), colour, new Vector2(uv.X, uv.YMax)),
            new UIVertex(new Vector3(area.XMax, area.YMax, 0), colour, uv.Max),
            new UIVertex(new Vector3(area.XMax, area.Y, 0), colour, new Vector2(uv.XMax, uv.Y)));

    /// <summary>
    /// Nine quads over a 4 x 4 grid: borders keep their size in canvas units, shrinking together
    /// when the rectangle is smaller than both borders of an axis.
    /// </summary>
    public static void Sliced(VertexBufferBuilder builder, Rectangle area, Sprite sprite, float pixelsPerUnit, bool fillCentre, Colour32 colour)
    {
        var border = sprite.Border;
        var uv = sprite.UvRectangle;
        var texture = sprite.Texture;
        Span<float> xs = stackalloc float[4];
        Span<float> ys = stackalloc float[4];
        Span<float> us = stackalloc float[4];
        Span<float> vs = stackalloc float[4];
        // Borders are in sprite pixels, so they are divided by pixelsPerUnit for positions here,
        // but by the texture's size for the coordinates below. Shrinking therefore affects
        // positions only: a squeezed border still shows its whole strip of texture.
        Cuts(xs, area.X, area.Width, border.Left / pixelsPerUnit, border.Right / pixelsPerUnit);
        Cuts(ys, area.Y, area.Height, border.Bottom / pixelsPerUnit, border.Top / pixelsPerUnit);
        us[0] = uv.X; us[1] = uv.X + border.Left / texture.Width; us[2] = uv.XMax - border.Right / texture.Width; us[3] = uv.XMax;
        vs[0] = uv.Y; vs[1] = uv.Y + border.Bottom / texture.Height; vs[2] = uv.YMax - border.Top / texture.Height; vs[3] = uv.YMax;
        for (var row = 0; row < 3; row++)
            for (var column = 0; column < 3; column++)
            {
                if (!fillCentre && row == 1 && column == 1)
                    continue;
                // A zero border, or a middle with no room left, gives a cell without area, which
                // adds no vertices.
                if (xs[column + 1] - xs[column] <= 0 || ys[row + 1] - ys[row] <= 0)
                    continue;
                Quad(builder,
                    Rectangle.FromMinMax(new Vector2(xs[column], ys[row]), new Vector2(xs[column + 1], ys[row + 1])),
                    Rectangle.FromMinMax(new Vector2(us[column], vs[row]), new Vector2(us[column + 1], vs[row + 1])),
                    colour);
            }
    }

    /// <summary>
    /// Writes the four grid lines of one axis in rising order. With length 30, low 20 and high 40,
    /// the borders add up to 60 and are halved to 10 and 20, so the cuts lie at 0, 10, 10 and 30
    /// from the start and the middle has no width.
    /// </summary>
    private static void Cuts(Span<float> cuts, float start, float length, float low, float high)
    {
        // The sum is taken before either border is scaled, so that both shrink by the same ratio.
        var borders = low + high;
        if (borders > length && borders > 0)
        {
            low *= length / borders;
            high *= length / borders;
        }
        cuts[0] = start;
        cuts[1] = start + low;
        cuts[2] = start + length - high;
        cuts[3] = start + length;
    }

    /// <summary>
    /// Shows the given share of the image; zero or less adds nothing. Straight fills crop area and
    /// texture by the same share, so the picture is uncovered rather than squeezed.
    /// </summary>
    public static void Filled(VertexBufferBuilder builder, Rectangle area, Rectangle uv, FillMethod method, int origin, float amount, bool clockwise, Colour32 colour)
    {
        if (amount <= 0)
            return;
        switch (method)
        {
            case FillMethod.Horizontal:
            {
                // Any origin but 1 counts as left. From the right, an area 200 wide at X 0 with
                // amount 0.25 gives a quad at X 150, 50 wide, with the last quarter of the
                // texture's width.
                var fromRight = origin == 1;
                var width = area.Width * amount;
                var uvWidth = uv.Width * amount;
                Quad(builder,
                    area with { X = fromRight ? area.XMax - width : area.X, Width = width },
                    uv with { X = fromRight ? uv.XMax - uvWidth : uv.X, Width = uvWidth },
                    colour);
                break;
            }
            case FillMethod.Vertical:
            {
                var fromTop = origin == 1;
                var height = area.Height * amount;
                var uvHeight = uv.Height * amount;
                Quad(builder,
                    area with { Y = fromTop ? area.YMax - height : area.Y, Height = height },
                    uv with { Y = fromTop ? uv.YMax - uvHeight : uv.Y, Height = uvHeight },
                    colour);
                break;
            }
            default:
                Radial(builder, area, uv, origin, amount, clockwise, colour);
                break;
        }
    }

    /// <summary>A fan from the centre over the swept part of the rectangle's outline.</summary>
    private static void Radial(VertexBufferBuilder builder, Rectangle area, Rectangle uv, int origin, float amount, bool clockwise, Colour32 colour)
    {
        var centre = area.Centre;
        // Half the size is the distance from the centre to the sides, which Outline needs to find
        // where a ray leaves the rectangle.
        var half = area.Size * 0.5f;
        // Angles counter-clockwise from +x; the origin numbers go bottom, right, top, left.
        var start = (origin & 3) switch { 0 => -MathF.PI / 2, 1 => 0f, 2 => MathF.PI / 2, _ => MathF.PI };
        var sweep = amount * MathF.Tau;
        var direction = clockwise ? -1f : 1f;

        // The corners the sweep passes, by how far along it they lie.
        var cornerAngle = MathF.Atan2(half.Y, half.X);
        // Holds distances along the sweep, not angles, so that they sort into drawing order for
        // either direction.
        Span<float> passed = stackalloc float[4];
        var count = 0;
        Span<float> corners = stackalloc float[4];
        corners[0] = cornerAngle;
        corners[1] = MathF.PI - cornerAngle;
        corners[2] = MathF.PI + cornerAngle;
        corners[3] = -cornerAngle;
        // From the top of a square, clockwise with amount 0.5, the sweep is 180 degrees and the
        // corners lie 45, 315, 225 and 135 degrees along it. Those at 45 and 135 are kept, which
        // gives five vertices and three triangles.
        foreach (var corner in corners)
        {
            var travel = Travel(start, corner, clockwise);
            // A corner at either end of the sweep is left out, because the start and end points
            // already stand there and it would add a triangle without area.
            if (travel > 1e-5f && travel < sweep - 1e-5f)
                passed[count++] = travel;
        }
        // The corners were tested in counter-clockwise order from +x, which need not be the order
        // the sweep meets them in; unsorted, the fan would fold over itself.
        passed[..count].Sort();

        builder.AddVertex(At(centre, area, uv, colour));
        var centreIndex = builder.VertexCount - 1;
        // The start point gets no triangle of its own: it is the previous point that the first
        // AddFanPoint joins to.
        builder.AddVertex(At(Outline(centre, half, start), area, uv, colour));
        for (var i = 0; i < count; i++)
            AddFanPoint(builder, centreIndex, Outline(centre, half, start + direction * passed[i]), area, uv, colour);
        AddFanPoint(builder, centreIndex, Outline(centre, half, start + direction * sweep), area, uv, colour);
    }

    /// <summary>How far (0 to 2 pi) a sweep from <paramref name="from"/> in the given direction goes to reach <paramref name="to"/>.</summary>
    private static float Travel(float from, float to, bool clockwise)
    {
        // The remainder keeps the sign of the difference, so a negative one is moved up by a full
        // turn. From 90 to 135 degrees clockwise is -45, which becomes 315.
        var delta = (clockwise ? from - to : to - from) % MathF.Tau;
        return delta < 0 ? delta + MathF.Tau : delta;
    }

    /// <summary>
    /// Joins the centre, the vertex added last and the new point. No other vertex may be added
    /// between two calls, or the triangle would use the wrong neighbour.
    /// </summary>
    private static void AddFanPoint(VertexBufferBuilder builder, int centreIndex, Vector2 point, Rectangle area, Rectangle uv, Colour32 colour)
    {
        builder.AddVertex(At(point, area, uv, colour));
        var last = builder.VertexCount - 1;
        builder.AddTriangle(centreIndex, last - 1, last);
    }

    /// <summary>
    /// Finds where a ray from the centre meets the rectangle's edge: the nearer of its distances to
    /// the vertical and horizontal sides. With half sizes 50 and 25, a ray at 45 degrees meets the
    /// top first, at 25, 25 from the centre.
    /// </summary>
    private static Vector2 Outline(Vector2 centre, Vector2 half, float angle)
    {
        var direction = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        // A ray almost parallel to a pair of sides does not meet them, so that distance is made
        // too large to be chosen and no division by nearly zero takes place.
        var reachX = MathF.Abs(direction.X) < 1e-6f ? float.MaxValue : half.X / MathF.Abs(direction.X);
        var reachY = MathF.Abs(direction.Y) < 1e-6f ? float.MaxValue : half.Y / MathF.Abs(direction.Y);
        return centre + direction * MathF.Min(reachX, reachY);
    }

    /// <summary>A vertex at a point of the area, its texture coordinate mapped the same way.</summary>
    private static UIVertex At(Vector2 point, Rectangle area, Rectangle uv, Colour32 colour)
    {
        // An area without width or height would divide by zero, so its points take the lower-left
        // texture coordinate.
        var t = area.Width > 0 && area.Height > 0 ? (point - area.Min) / area.Size : Vector2.Zero;
        return new UIVertex(new Vector3(point, 0), colour, uv.Min + t * uv.Size);
    }
}
