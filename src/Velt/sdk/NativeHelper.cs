namespace Velt;

/// <summary>Converts between the framework's string maps and veltcore's native dictionaries.</summary>
public static class NativeHelper
{
    public static IntPtr DictionaryMake() => VeltcoreDictionary.CDictionaryMake();

    public static void DictionaryAdd(IntPtr dict, string key, string value)
    {
        if (dict == IntPtr.Zero)
            throw new ArgumentException("no native dictionary to add to", nameof(dict));
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        VeltcoreDictionary.CDictionaryAdd(dict, key, value);
    }

    /// <summary>A new native dictionary holding every pair of the map, in its order; a null map gives 0.</summary>
    public static IntPtr ToDictionary(Dictionary<string, string>? eventData)
    {
        if (eventData == null)
            return IntPtr.Zero;
        var dict = DictionaryMake();
        foreach (var (key, value) in eventData)
            DictionaryAdd(dict, key, value);
        return dict;
    }

    /// <summary>A new map holding every pair of the native dictionary; a repeated key keeps its last value.</summary>
    public static Dictionary<string, string> ParseDictionary(IntPtr dict)
    {
        var map = new Dictionary<string, string>();
        var keys = VeltcoreDictionary.CDictionayAllKeys(dict);
        while (VeltcoreDictionary.CDictionayHasNext(dict, keys) == 1)
        {
            var key = VeltcoreDictionary.CDictionayNextKey(dict, keys);
            // A map holds text only: a handle without text reads as the empty string.
            var keyText = NativeString.Take(VeltcoreDictionary.Safe2String(key)) ?? string.Empty;
            var valueText = NativeString.Take(VeltcoreDictionary.CDictionayNextStringValue(dict, keys, key)) ?? string.Empty;
            map[keyText] = valueText;
        }
        return map;
    }
}
