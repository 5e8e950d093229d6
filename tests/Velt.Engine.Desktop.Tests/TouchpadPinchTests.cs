namespace Velt.Engine.Desktop.Tests;

/// <summary>A touchpad's pinch, as the distances between its fingers poll after poll, becomes the zoom of each poll.</summary>
public sealed class TouchpadPinchTests
{
    [Theory]
    [InlineData("100 120 150 150", "1 1.2 1.25 1")] // the first distance starts the pinch
    [InlineData("100 - 50 100", "1 1 1 2")] // a poll without a pinch ends it; the next one starts afresh
    [InlineData("100 0 80 NaN Infinity 40", "1 1 1 1 1 1")] // no distance to compare with: no zoom, and a new start
    public void Each_poll_zooms_by_the_growth_of_the_finger_distance(string distances, string zooms)
    {
        var pinch = new TouchpadPinch();
        var seen = distances.Split(' ').Select(d => d == "-"
            ? pinch.Next(false, 0)
            : pinch.Next(true, float.Parse(d, System.Globalization.CultureInfo.InvariantCulture)));

        Assert.Equal(zooms, string.Join(' ', seen.Select(z => z.ToString(System.Globalization.CultureInfo.InvariantCulture))));
    }
}
