/*
 * Holds one small skeleton as JSON, with its images, for the animation tests to share. Read turns
 * that JSON, or a text given in its place, into skeleton data, and the reader asks Image for each
 * picture by name. With makes a broken variant by replacing one piece of the text, which is then
 * passed to Read. Tests elsewhere rely on the exact numbers and on the order of elements, so a
 * change here can break them.
 */
namespace Velt.Engine.Tests.Animation;

/// <summary>
/// A two-bone arm: "root" and "arm" (10 units along the root, turned 90 degrees), a "body" slot on the root
/// and a "hand" slot on the arm, images on two textures (red and blue), and animations that key each timeline kind.
/// </summary>
internal static class SkeletonFixture
{
    /// <summary>
    /// The arm is listed before its parent on purpose, so the reader has to reorder the bones.
    /// "gold" replaces only the body, so the hand must come from "default". The second step key
    /// overrides the event's 7 with 9 and keeps its text.
    /// </summary>
    public const string Json = """
        {
          "bones": [
            {"name": "arm", "parent": "root", "x": 10, "rotation": 90},
            {"name": "root"}
          ],
          "slots": [
            {"name": "body", "bone": "root", "attachment": "body"},
            {"name": "hand", "bone": "arm", "attachment": "open", "colour": "ffffff80"}
          ],
          "skins": {
            "default": {
              "body": {"body": {"image": "red", "width": 20, "height": 10}},
              "hand": {"open": {"image": "blue", "x": 2, "width": 4, "height": 4}, "fist": {"image": "red", "width": 2, "height": 2}}
            },
            "gold": {"body": {"body": {"image": "blue", "width": 20, "height": 10}}}
          },
          "events": {"step": {"int": 7, "string": "left"}},
          "animations": {
            "idle": {
              "bones": {
                "root": {"translate": [{"time": 0, "x": 0}, {"time": 1, "x": 10, "y": 4}]},
                "arm": {"rotate": [{"time": 0, "angle": 0, "curve": "stepped"}, {"time": 0.5, "angle": 30}, {"time": 1, "angle": 90}]}
              },
              "events": [{"time": 0, "name": "step"}, {"time": 0.5, "name": "step", "int": 9}]
            },
            "wave": {
              "bones": {"arm": {"scale": [{"time": 0, "x": 1}, {"time": 0.5, "x": 3, "y": 2}]}},
              "slots": {
                "hand": {
                  "colour": [{"time": 0, "colour": "ff0000ff"}, {"time": 0.5, "colour": "0000ffff"}],
                  "attachment": [{"time": 0.25, "name": "fist"}, {"time": 0.4, "name": null}]
                }
              }
            }
          }
        }
        """;

    /// <summary>The fixture's JSON with one edit, for the bad-input cases.</summary>
    public static string With(string from, string to)
    {
        // Fails when the text to replace is absent; otherwise a bad-input case would quietly read
        // the good file. Replace changes every occurrence, so the text should occur once.
        Assert.Contains(from, Json);
        return Json.Replace(from, to);
    }

    /// <summary>
    /// Two separate textures of different sizes, so that the reader must bring both images onto one
    /// sheet.
    /// </summary>
    public static readonly Texture Red = Filled(4, 2, 255, 0, 0, "red");
    public static readonly Texture Blue = Filled(2, 2, 0, 0, 255, "blue");

    /// <summary>
    /// An unknown name gives null, which the reader reports as a missing image.
    /// </summary>
    public static Sprite? Image(string name) => name switch
    {
        "red" => Sprite.Create(Red, "red"),
        "blue" => Sprite.Create(Blue, "blue"),
        _ => null,
    };

    /// <summary>
    /// Null reads the fixture itself. The path given here is the one that error messages must start
    /// with.
    /// </summary>
    public static SkeletonData Read(string? json = null) =>
        SkeletonJson.Read("arm", System.Text.Encoding.UTF8.GetBytes(json ?? Json), "Skeletons/arm.skeleton.json", Image);

    private static Texture Filled(int width, int height, byte r, byte g, byte b, string name)
    {
        var pixels = new byte[width * height * 4];
        for (var i = 0; i < pixels.Length; i += 4)
            (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (r, g, b, 255);
        return new Texture(width, height, pixels, name);
    }
}
