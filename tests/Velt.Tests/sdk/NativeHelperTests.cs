/*
 * Checks the native string dictionary that carries parameters across the bridge, by building one
 * and parsing it back. A zero handle stands for no map: it parses to an empty map but cannot be
 * added to.
 */
namespace Velt.Tests.Sdk;

public sealed class NativeHelperTests
{
    [Fact]
    public void A_map_survives_the_round_trip_through_a_native_dictionary_with_every_pair_in_its_order()
    {
        // The entries aim at encoding and framing: surrogate pairs, an empty key, an empty value,
        // separators and control characters, and a text that takes 30,000 bytes in UTF-8.
        var map = new Dictionary<string, string>
        {
            ["title"] = "Velt",
            ["名字"] = "你好，世界",
            ["🎮"] = "👍🏽 fine",
            [""] = "empty key",
            ["empty value"] = "",
            ["a=b&c"] = "line\nbreak\ttab \"quoted\"",
            ["long"] = new string('長', 10_000),
        };

        var parsed = NativeHelper.ParseDictionary(NativeHelper.ToDictionary(map));

        // Comparing lists makes the order of pairs count, which comparing the dictionaries would
        // not.
        Assert.Equal(map.ToList(), parsed.ToList());
    }

    [Fact]
    public void Adding_a_key_again_keeps_its_last_value()
    {
        var dict = NativeHelper.DictionaryMake();
        NativeHelper.DictionaryAdd(dict, "a", "1");
        NativeHelper.DictionaryAdd(dict, "b", "2");
        NativeHelper.DictionaryAdd(dict, "a", "3");

        Assert.Equal(new Dictionary<string, string> { ["a"] = "3", ["b"] = "2" }, NativeHelper.ParseDictionary(dict));
    }

    [Fact]
    public void No_map_is_dictionary_zero_an_empty_map_an_empty_dictionary_and_both_parse_to_an_empty_map()
    {
        Assert.Equal(IntPtr.Zero, NativeHelper.ToDictionary(null));
        var empty = NativeHelper.ToDictionary(new Dictionary<string, string>());

        Assert.NotEqual(IntPtr.Zero, empty);
        Assert.Empty(NativeHelper.ParseDictionary(empty));
        Assert.Empty(NativeHelper.ParseDictionary(IntPtr.Zero));
    }

    [Fact]
    public void Adding_to_no_dictionary_or_adding_null_fails_to_the_caller()
    {
        var dict = NativeHelper.DictionaryMake();

        // Assert.Throws wants the exact type, so an ArgumentNullException, though derived from
        // ArgumentException, would fail here.
        Assert.Throws<ArgumentException>(() => NativeHelper.DictionaryAdd(IntPtr.Zero, "k", "v"));
        Assert.Throws<ArgumentNullException>(() => NativeHelper.DictionaryAdd(dict, null!, "v"));
        Assert.Throws<ArgumentNullException>(() => NativeHelper.DictionaryAdd(dict, "k", null!));
        // The two refused adds must leave no partial entry behind.
        Assert.Empty(NativeHelper.ParseDictionary(dict));
    }
}
