namespace Velt.Lua.Tests;

/// <summary>Members the bindings cannot carry sit beside ones they can: the class still binds, without them.</summary>
[LuaExport]
public class Awkward
{
    public static readonly string Shared = "shared";

    public event Action? Happened;

    public int this[int index] => index;

    public int? Maybe { get; set; }

    public char Letter = 'a';

    public T Echo<T>(T value) => value;

    public void Swap(ref int a) => a++;

    public int Sum(ReadOnlySpan<int> values) => values.Length;

    public string Pick(Mode mode = Mode.On, float scale = 1.5f, string? label = null) => $"{mode} {scale} {label ?? "none"}";

    public int Count(params object[] values) => values.Length;

    public static int Find(int x) => x;

    public int Find(string x) => x.Length;

    public void Raise() => Happened?.Invoke();
}
