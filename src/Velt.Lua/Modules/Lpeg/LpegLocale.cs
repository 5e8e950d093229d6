/*
 * Pairs each class name with a byte test made of fixed ASCII ranges, independent of culture, so
 * bytes from 128 up belong to no class.
 */
namespace Velt.Lua.Modules.Lpeg;

/// <summary>The character classes of lpeg.locale, as the C locale defines them.</summary>
internal static class LpegLocale
{
    /// <summary>
    /// The graph class spans the 94 bytes 33 to 126; taking away 52 letters and 10 digits leaves 32
    /// for punct.
    /// </summary>
    public static readonly (string Name, Func<byte, bool> Test)[] Classes =
    [
        ("alnum", b => IsAlpha(b) || IsDigit(b)),
        ("alpha", IsAlpha),
        ("cntrl", b => b < 32 || b == 127),
        ("digit", IsDigit),
        ("graph", b => b > 32 && b < 127),
        ("lower", b => b >= 'a' && b <= 'z'),
        ("print", b => b >= 32 && b < 127),
        ("punct", b => b > 32 && b < 127 && !IsAlpha(b) && !IsDigit(b)),
        ("space", b => b == ' ' || b >= 9 && b <= 13),
        ("upper", b => b >= 'A' && b <= 'Z'),
        ("xdigit", b => IsDigit(b) || b >= 'a' && b <= 'f' || b >= 'A' && b <= 'F'),
    ];

    private static bool IsAlpha(byte b) => b >= 'a' && b <= 'z' || b >= 'A' && b <= 'Z';

    private static bool IsDigit(byte b) => b >= '0' && b <= '9';
}
