/*
 * Compiles the fragment shader that DrawListRenderer switches on for grey batches; Load needs the
 * window's graphics context, and its caller must unload the result.
 */
using Raylib_cs;

namespace Velt.Engine.Desktop;

/// <summary>The shader behind <see cref="MaterialEffect.Grey"/>: the usual texture times vertex colour, turned to its luminance.</summary>
internal static class GreyShader
{
    /// <summary>
    /// The weights sum to 1, so white stays white, while pure red becomes 0.299 grey.
    /// </summary>
    private static ReadOnlySpan<byte> FragmentSource => """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 colour = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float grey = dot(colour.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(grey, grey, grey, colour.a);
        }
        """u8 + "\0"u8;

    public static unsafe Shader Load()
    {
        // With null for the vertex source, Raylib uses its default vertex shader.
        fixed (byte* fragment = FragmentSource)
            return Raylib.LoadShaderFromMemory(null, (sbyte*)fragment);
    }
}
