using Velt.Engine;
using Velt.Lua;

namespace Velt;

/// <summary>
/// The platform's way into Lua: a platform call to <see cref="OnNativeCallback"/> whose map names a
/// global Lua function under "__lua__function" calls that function, on the main thread, with a table
/// of the other parameters.
/// </summary>
public static class LuaNativeBridgeCallback
{
    public const string LuaFunctionKey = "__lua__function";

    public static void Init()
    {
    }

    public static void OnNativeCallback(Dictionary<string, string> param)
    {
        if (!param.Remove(LuaFunctionKey, out var functionName))
            return;
        if (LuaEngine.Current?.State is not { } state)
        {
            Log.Warning($"LuaNativeBridgeCallback: no Lua engine is running to call {functionName}");
            return;
        }
        using var table = param.ToTable();
        using var function = state.GetFunction(functionName);
        if (function == null)
            return;
        try
        {
            function.Invoke(table);
        }
        catch (LuaException e)
        {
            Log.Error(e.Message);
        }
    }
}
