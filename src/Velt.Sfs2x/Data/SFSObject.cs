/*
 * Holds the entries in two collections that must have the same keys: a list for the order and a
 * dictionary for lookup. Put and Remove are where both change, and the typed Put methods go
 * through Put after pairing the value with its wire type. The typed getters go through Get, which
 * checks the .NET type of the stored value rather than its wire type. SFSReader fills an object
 * through Put, and SFSWriter and SFSDump walk Keys and look each value up.
 */
namespace Velt.Sfs2x.Data;

/// <summary>
/// A keyed collection of typed values that keeps the order in which keys were first put (or
/// decoded); putting an existing key replaces its value in place, as a repeated key on the wire does.
/// </summary>
public sealed class SFSObject
{
    private readonly List<string> m_keys;
    private readonly Dictionary<string, SFSValue> m_values;

    public SFSObject()
    {
        m_keys = new();
        // Keys match character by character, so "Id" and "id" are two entries. The list's Remove
        // compares strings the same way, which keeps both collections in step.
        m_values = new(StringComparer.Ordinal);
    }

    /// <summary>Room for <paramref name="capacity"/> entries, as the decoder knows the count before it reads them.</summary>
    internal SFSObject(int capacity)
    {
        m_keys = new(capacity);
        m_values = new(capacity, StringComparer.Ordinal);
    }

    public int Count => m_keys.Count;

    /// <summary>The keys in insertion order.</summary>
    public IReadOnlyList<string> Keys => m_keys;

    public bool ContainsKey(string key) => m_values.ContainsKey(key);

    /// <summary>
    /// For a missing key the value is the default, which equals a stored SFSValue.Null (type 0, no
    /// data), so only the returned bool tells the two apart.
    /// </summary>
    public bool TryGet(string key, out SFSValue value) => m_values.TryGetValue(key, out value);

    public SFSValue this[string key] => m_values.TryGetValue(key, out var value)
        ? value
        : throw new KeyNotFoundException($"The object has no key '{key}'.");

    public SFSObject Put(string key, SFSValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Only a new key joins the list: putting a, b and then a again leaves the order a, b.
        // Adding it twice would make the writer send the entry twice and Count disagree with the
        // lookup.
        if (!m_values.ContainsKey(key))
            m_keys.Add(key);
        m_values[key] = value;
        return this;
    }

    /// <summary>
    /// The dictionary answers first, so the linear search of the list runs only for a key that
    /// exists.
    /// </summary>
    public bool Remove(string key) => m_values.Remove(key) && m_keys.Remove(key);

    /// <summary>
    /// These store the reference they are given, so a later change to an array shows in the object.
    /// A null string or array is accepted here and refused when SFSWriter meets it.
    /// </summary>
    public SFSObject PutNull(string key) => Put(key, SFSValue.Null);
    public SFSObject PutBool(string key, bool value) => Put(key, new(SFSDataType.Bool, value));
    public SFSObject PutByte(string key, byte value) => Put(key, new(SFSDataType.Byte, value));
    public SFSObject PutShort(string key, short value) => Put(key, new(SFSDataType.Short, value));
    public SFSObject PutInt(string key, int value) => Put(key, new(SFSDataType.Int, value));
    public SFSObject PutLong(string key, long value) => Put(key, new(SFSDataType.Long, value));
    public SFSObject PutFloat(string key, float value) => Put(key, new(SFSDataType.Float, value));
    public SFSObject PutDouble(string key, double value) => Put(key, new(SFSDataType.Double, value));
    public SFSObject PutUtfString(string key, string value) => Put(key, new(SFSDataType.UtfString, value));
    public SFSObject PutText(string key, string value) => Put(key, new(SFSDataType.Text, value));
    public SFSObject PutBoolArray(string key, bool[] value) => Put(key, new(SFSDataType.BoolArray, value));
    public SFSObject PutByteArray(string key, byte[] value) => Put(key, new(SFSDataType.ByteArray, value));
    public SFSObject PutShortArray(string key, short[] value) => Put(key, new(SFSDataType.ShortArray, value));
    public SFSObject PutIntArray(string key, int[] value) => Put(key, new(SFSDataType.IntArray, value));
    public SFSObject PutLongArray(string key, long[] value) => Put(key, new(SFSDataType.LongArray, value));
    public SFSObject PutFloatArray(string key, float[] value) => Put(key, new(SFSDataType.FloatArray, value));
    public SFSObject PutDoubleArray(string key, double[] value) => Put(key, new(SFSDataType.DoubleArray, value));
    public SFSObject PutUtfStringArray(string key, string[] value) => Put(key, new(SFSDataType.UtfStringArray, value));
    public SFSObject PutSFSArray(string key, SFSArray value) => Put(key, new(SFSDataType.SFSArray, value));
    public SFSObject PutSFSObject(string key, SFSObject value) => Put(key, new(SFSDataType.SFSObject, value));

    public bool GetBool(string key) => Get<bool>(key);
    public byte GetByte(string key) => Get<byte>(key);
    public short GetShort(string key) => Get<short>(key);
    public int GetInt(string key) => Get<int>(key);
    public long GetLong(string key) => Get<long>(key);
    public float GetFloat(string key) => Get<float>(key);
    public double GetDouble(string key) => Get<double>(key);
    /// <summary>The string of a UTF_STRING or a TEXT entry.</summary>
    public string GetUtfString(string key) => Get<string>(key);
    public SFSArray GetSFSArray(string key) => Get<SFSArray>(key);
    public SFSObject GetSFSObject(string key) => Get<SFSObject>(key);

    /// <summary>
    /// No conversion takes place: GetLong on an int entry throws "holds int, not Int64". A null
    /// entry fails for each typed getter, since null matches no type; a missing key throws
    /// KeyNotFoundException from the indexer instead.
    /// </summary>
    private T Get<T>(string key)
    {
        var value = this[key];
        return value.Data is T typed
            ? typed
            : throw new InvalidCastException($"Key '{key}' holds {SFSDump.TypeName(value.Type)}, not {typeof(T).Name}.");
    }

    /// <summary>The one-line text dump, for logs.</summary>
    public override string ToString() => SFSDump.Dump(this);
}
