namespace Velt;

/// <summary>File reads for scripts.</summary>
public static class FileUtilsLuaExtention
{
    /// <summary>The whole file as raw bytes, which the binding layer pushes as a binary-safe Lua string (nil when missing).</summary>
    public static byte[]? LuaGetDataFromFile(this FileUtils fileUtils, string path) => fileUtils.GetDataFromFile(path);
}
