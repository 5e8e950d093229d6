/*
 * Runs short Lua scripts against C# test classes exposed to Lua and checks what comes back or
 * which error is raised. The constructor registers the bindings on a new Lua state, after which
 * scripts reach the classes by full name, as in Velt.Lua.Tests.Counter.New(7). Most tests pass
 * through Run, which keeps the first result, or Fails, which demands a LuaException and returns
 * its Lua message; those needing several results, or the stack, call the state directly. Numbers
 * come back as doubles, so expectations read 7.0 even where the C# member holds an integer.
 */
using Velt.Engine;

namespace Velt.Lua.Tests;

/// <summary>Scripts driving the generated bindings of the small test classes.</summary>
public sealed class BindingTests : IDisposable
{
    private readonly LuaState m_state = new();

    /// <summary>
    /// xUnit builds a new instance for each test case, so each starts with its own Lua state, and
    /// globals such as 'probe' or 'keep' can't leak into another case. Registration has to come
    /// before the first script, because the Velt.Lua.Tests names it uses are looked up as Lua
    /// globals.
    /// </summary>
    public BindingTests()
    {
        EngineLoop.Reset();
        LuaBindings.Register(m_state);
    }

    public void Dispose() => m_state.Dispose();

    /// <summary>
    /// Gives null both for a script that returns nothing and for one whose first result is nil. The
    /// leading '=' makes Lua use the chunk name as it stands, which is why expected errors start
    /// with "test:1:".
    /// </summary>
    private object? Run(string code) => m_state.DoString(code, "=test") is { Length: > 0 } results ? results[0] : null;

    private string Fails(string code) => Assert.Throws<LuaException>(() => m_state.DoString(code, "=test")).LuaMessage;

    /// <summary>
    /// Constructor overloads are chosen by argument type and count: 7.9 goes to the integer one and
    /// truncates to 7, while 'c' goes to a string one and gives 5. In the Step case the counter
    /// starts at 1, the call without an argument makes it 2, and Step(10) makes it 12. Twice gets
    /// an int64 because 8000000000 doesn't fit in 32 bits.
    /// </summary>
    [Theory]
    [InlineData("return Velt.Lua.Tests.Counter.New().Value", 0.0)]
    [InlineData("return Velt.Lua.Tests.Counter.New(7).Value", 7.0)]
    [InlineData("return Velt.Lua.Tests.Counter.New(7.9).Value", 7.0)]
    [InlineData("return Velt.Lua.Tests.Counter.New(-7.9).Value", -7.0)]
    [InlineData("return Velt.Lua.Tests.Counter.New('c').Value", 5.0)]
    [InlineData("return Velt.Lua.Tests.Counter.New('c', 2).Value", 2.0)]
    [InlineData("local c = Velt.Lua.Tests.Counter.New(1) c:Step() return c:Step(10)", 12.0)]
    [InlineData("return Velt.Lua.Tests.Counter.Add(1.5, 2)", 3.5)]
    [InlineData("return Velt.Lua.Tests.Counter.Limit", 100.0)]
    [InlineData("return Velt.Lua.Tests.Mode.Auto", 5.0)]
    [InlineData("local c = Velt.Lua.Tests.Counter.New() c.Mode = Velt.Lua.Tests.Mode.On return c.Mode", 1.0)]
    [InlineData("return Velt.Lua.Tests.Counter.New().Created", 1.0)]
    [InlineData("return Velt.Lua.Tests.Counter.New(3):Twice(int64.new('4000000000'))", 8000000000.0)]
    public void ConstructorsMethodsPropertiesConstantsAndEnums(string code, double expected) => Assert.Equal(expected, Run(code));

    /// <summary>
    /// A nil argument stands for the parameter's default: Greet(nil, true) still says "world",
    /// while the second argument turns on the capitals. Join('-') shows that an empty params list
    /// is allowed. Point is changed in place through its local: after X = 6 and Y = 8 its Length is
    /// the square root of 36 + 64, which is 10.
    /// </summary>
    [Theory]
    [InlineData("return Velt.Lua.Tests.Counter.New():Describe(1)", "int")]
    [InlineData("return Velt.Lua.Tests.Counter.New():Describe('x')", "string")]
    [InlineData("local c = Velt.Lua.Tests.Counter.New() return c:Describe(c)", "counter")]
    [InlineData("return Velt.Lua.Tests.Counter.New():Greet()", "hello world")]
    [InlineData("return Velt.Lua.Tests.Counter.New():Greet('you')", "hello you")]
    [InlineData("return Velt.Lua.Tests.Counter.New():Greet(nil, true)", "HELLO WORLD")]
    [InlineData("return Velt.Lua.Tests.Counter.New():Join('-', 'a', 'b', 'c')", "a-b-c")]
    [InlineData("return Velt.Lua.Tests.Counter.New():Join('-')", "")]
    [InlineData("local c = Velt.Lua.Tests.Counter.New() c.Label = 'é' return c.Label", "é")]
    [InlineData("Velt.Lua.Tests.Counter.Version = '2' return Velt.Lua.Tests.Counter.Version", "2")]
    [InlineData("return tostring(Velt.Lua.Tests.Counter.New(4))", "Counter(4)")]
    [InlineData("return Velt.Lua.Tests.FancyCounter.New():Fancy() .. '/' .. Velt.Lua.Tests.FancyCounter.New():Step(2)", "fancy 0/2")]
    [InlineData("local c = Velt.Lua.Tests.FancyCounter.New() c.Value = 21 return c:Doubled() .. ''", "42")]
    [InlineData("local i = Velt.Lua.Tests.Manifest.Make('a/b') i.Size = 3 return i.Path .. i.Size", "a/b3")]
    [InlineData("return Velt.Lua.Tests.Manifest.Info.New().Path", "")]
    [InlineData("return GlobalRoot.Hello()", "root")]
    [InlineData("local p = Velt.Lua.Tests.Point.New(3, 4) p.X = 6 p.Y = 8 return p.Length .. ' ' .. tostring(p)", "10 (6, 8)")]
    public void OverloadsDefaultsParamsFieldsInheritanceAndNesting(string code, string expected) => Assert.Equal(expected, Run(code));

    /// <summary>
    /// The range applies to the truncated value, so 2147483647.9 passes as 2147483647 although it
    /// lies above the 32-bit maximum. -1.9 becomes -1, where rounding down would give -2.
    /// 9007199254740993 is 2^53 + 1, which a double can't hold, so it has to travel as an int64.
    /// The last argument is an enum, shown by name: 5 gives Auto and 1 gives On.
    /// </summary>
    [Theory]
    [InlineData("1.9, -1.9, 2147483647.9, -2^63, 4294967295, 5", "1 -1 2147483647 -9223372036854775808 4294967295 Auto")]
    [InlineData("255, 32767, -2147483648, int64.new('9007199254740993'), 0, 1", "255 32767 -2147483648 9007199254740993 0 On")]
    public void IntegersInRangeTruncateTowardZero(string arguments, string expected) =>
        Assert.Equal(expected, Run($"return Velt.Lua.Tests.Widths.Take({arguments})"));

    /// <summary>
    /// Each row breaks the range of one parameter and leaves the others at 0, so the position in
    /// the message is unambiguous. 32768.5 fails because it still truncates to 32768, one above the
    /// limit. The value is printed as Lua writes it: floats keep 14 significant digits, so 2^40
    /// appears in full but 2^53 becomes 9.007199254741e+15, while the integer 1 &lt;&lt; 40 is
    /// exact.
    /// </summary>
    [Theory]
    [InlineData("0/0, 0, 0, 0, 0, 0", "argument 1 expects an integer from 0 to 255, got nan")]
    [InlineData("256, 0, 0, 0, 0, 0", "argument 1 expects an integer from 0 to 255, got 256")]
    [InlineData("-1, 0, 0, 0, 0, 0", "argument 1 expects an integer from 0 to 255, got -1")]
    [InlineData("0, 32768.5, 0, 0, 0, 0", "argument 2 expects an integer from -32768 to 32767, got 32768.5")]
    [InlineData("0, 0, 2^40, 0, 0, 0", "argument 3 expects an integer from -2147483648 to 2147483647, got 1099511627776")]
    [InlineData("0, 0, 2^53, 0, 0, 0", "argument 3 expects an integer from -2147483648 to 2147483647, got 9.007199254741e+15")]
    [InlineData("0, 0, 1 << 40, 0, 0, 0", "argument 3 expects an integer from -2147483648 to 2147483647, got 1099511627776")]
    [InlineData("0, 0, 0, 1/0, 0, 0", "argument 4 expects an integer from -9223372036854775808 to 9223372036854775807, got inf")]
    [InlineData("0, 0, 0, -2^63 * 2, 0, 0", "argument 4 expects an integer from -9223372036854775808 to 9223372036854775807, got -1.844674407371e+19")]
    [InlineData("0, 0, 0, 0, -1, 0", "argument 5 expects an integer from 0 to 4294967295, got -1")]
    [InlineData("0, 0, 0, 0, int64.new('4294967296'), 0", "argument 5 expects an integer from 0 to 4294967295, got 4294967296")]
    [InlineData("0, 0, 0, 0, 0, -1/0", "argument 6 expects an integer from -2147483648 to 2147483647, got -inf")]
    public void IntegersOutOfRangeAreArgumentErrorsNamingMethodAndPosition(string arguments, string expected) =>
        Assert.Equal("test:1: Velt.Lua.Tests.Widths.Take: " + expected, Fails($"Velt.Lua.Tests.Widths.Take({arguments})"));

    /// <summary>
    /// A property setter goes through the same range check as a method argument; the assigned value
    /// is reported as argument 1 under the property's name.
    /// </summary>
    [Fact]
    public void PropertiesRefuseIntegersOutOfRangeToo() =>
        Assert.Equal("test:1: Velt.Lua.Tests.Counter.Value: argument 1 expects an integer from -2147483648 to 2147483647, got nan",
            Fails("Velt.Lua.Tests.Counter.New().Value = 0/0"));

    /// <summary>
    /// One member that can't be bound must not take its class down with it: reading Maybe raises an
    /// error, while its neighbours still work. Count returns 4, so a trailing nil counts as an
    /// argument, and Find answers both as a static call with '.' and as an instance call with ':'.
    /// </summary>
    [Fact]
    public void MembersThatCannotCrossAreLeftOutAndTheRestBinds()
    {
        var results = m_state.DoString("""
            local a = Velt.Lua.Tests.Awkward.New()
            return a:Pick(), a:Pick(Velt.Lua.Tests.Mode.Auto, 2, 'x'), a:Count(1, 'two', {}, nil), Velt.Lua.Tests.Awkward.Shared,
                   Velt.Lua.Tests.Awkward.Find(4), a:Find('four'), pcall(function() return a.Maybe end)
            """);
        // The failing pcall comes last and adds its error message as an eighth result, so only the
        // first seven are compared.
        Assert.Equal(new object?[] { "On 1.5 none", "Auto 2 x", 4.0, "shared", 4.0, 4.0, false }, results.Take(7));
    }

    /// <summary>
    /// The method's own return value comes first and the out values follow in order: '42px' gives
    /// true, then 42, then the unparsed rest "px".
    /// </summary>
    [Fact]
    public void OutParametersComeBackAsExtraResults()
    {
        var results = m_state.DoString("return Velt.Lua.Tests.Counter.New():TryParse('42px')");
        Assert.Equal(new object?[] { true, 42.0, "px" }, results);
    }

    [Fact]
    public void TheSameObjectIsTheSameUserdataAndStoredFieldsReadBack()
    {
        var counter = new Counter(3);
        m_state.SetGlobal("a", counter);
        m_state.SetGlobal("b", counter);
        // rawequal skips any __eq metamethod, so this holds only if both globals carry the very
        // same userdata, not two wrappers that compare equal. Self() shows that the identity also
        // survives a trip through C#.
        Assert.Equal(true, Run("return a == b and rawequal(a, b) and a:Self() == a"));
        // Equality goes by object, not by content: both counters hold 3 and still differ.
        Assert.Equal(false, Run("return a == Velt.Lua.Tests.Counter.New(3)"));
        // A field that the class doesn't declare is stored per object. Written through a, it is
        // visible through b, while a new Counter in the next check knows nothing of it.
        Assert.Equal("ok", Run("a.okButton = 'ok' return b.okButton"));
        Assert.Contains("has no member 'okButton'", Fails("return Velt.Lua.Tests.Counter.New().okButton"));
    }

    /// <summary>
    /// Assignment from C# follows the same rules as assignment from a script: an unknown name
    /// becomes a stored field, 'Value' reaches the property, and a read-only property raises a
    /// LuaException. That message has no "test:1:" prefix, unlike the one for the same mistake made
    /// in a script.
    /// </summary>
    [Fact]
    public void CSharpAssignsFieldsOnObjectsInProtectedMode()
    {
        Counter.BindingState = m_state;
        Assert.Equal(new object?[] { "ok", 7.0 }, m_state.DoString("local c = Velt.Lua.Tests.Counter.New() c:AssignToSelf('okButton', 'ok') c:AssignToSelf('Value', 7) return c.okButton, c.Value"));
        var error = Assert.Throws<LuaException>(() => m_state.DoString("Velt.Lua.Tests.Counter.New():AssignToSelf('Created', 2)", "=test"));
        Assert.Equal("property 'Created' of Velt.Lua.Tests.Counter is read-only", error.LuaMessage);
        Assert.Equal(0, m_state.StackTop);

        m_state.DoString("probe = Velt.Lua.Tests.Counter.New(4)");
        // The pushed object stays on top of the stack, so index -1 still finds it in the second
        // GetField, even after the first has returned its value.
        m_state.Push(m_state.GetGlobal("probe"));
        Assert.Equal(4.0, m_state.GetField(-1, "Value"));
        Assert.Contains("has no member 'Nope'", Assert.Throws<LuaException>(() => m_state.GetField(-1, "Nope")).LuaMessage);
        m_state.SetTop(0);
    }

    /// <summary>
    /// ObjectCount follows what Lua still holds. The hundred loop locals are unreachable once the
    /// loop ends, so a collection brings the count to 0; the global 'keep' then holds exactly one
    /// object through the next collection.
    /// </summary>
    [Fact]
    public void LuaLetsObjectsGoWhenItCollectsThem()
    {
        Run("for i = 1, 100 do local c = Velt.Lua.Tests.Counter.New(i) end");
        m_state.CollectGarbage();
        Assert.Equal(0, m_state.ObjectCount);
        Run("keep = Velt.Lua.Tests.Counter.New(1)");
        m_state.CollectGarbage();
        Assert.Equal(1, m_state.ObjectCount);
    }

    [Fact]
    public void BytesCrossAsBinarySafeStrings()
    {
        // Lua receives the escapes \0\255\1. A zero byte would cut a C string short and 255 is not
        // valid UTF-8, so a text conversion would damage them. The comparison is made in Lua so
        // that only a boolean has to cross back.
        Assert.Equal(true, Run("return Velt.Lua.Tests.Counter.New():Reverse('\\0\\255\\1') == '\\1\\255\\0'"));
    }

    /// <summary>
    /// Covers three ways to give a callback: a bare Lua function, calling the delegate type, and
    /// its New. Each assignment replaces the handler before it, so each Set adds one entry: 4 (only
    /// if the sender is c itself), then 5 * 10 = 50, then -6. Apply passes a function straight to a
    /// method and gives 7 * 3 = 21.
    /// </summary>
    [Fact]
    public void CallbackTypesAreBuiltFromLuaFunctionsOrConvertedByThemselves()
    {
        var results = m_state.DoString("""
            local seen = {}
            local c = Velt.Lua.Tests.Counter.New()
            c.OnChanged = function(sender, value) seen[#seen + 1] = (sender == c) and value end
            c:Set(4)
            local built = Velt.Lua.Tests.Counter.Changed(function(_, value) seen[#seen + 1] = value * 10 end)
            c.OnChanged = built
            c:Set(5)
            c.OnChanged = Velt.Lua.Tests.Counter.Changed.New(function(_, value) seen[#seen + 1] = -value end)
            c:Set(6)
            return seen[1], seen[2], seen[3], Velt.Lua.Tests.Counter.Apply(function(x) return x * 3 end, 7)
            """);
        Assert.Equal(new object?[] { 4.0, 50.0, -6.0, 21.0 }, results);
    }

    [Fact]
    public void BoundMembersWorkInsideCoroutines()
    {
        var results = m_state.DoString("""
            local c = Velt.Lua.Tests.Counter.New(1)
            local co = coroutine.create(function()
              c:Step(coroutine.yield(c:Step()))
              c:Fail()
            end)
            local _, first = coroutine.resume(co)
            local ok, message = coroutine.resume(co, 10)
            return first, c.Value, ok, message
            """, "=test");
        Assert.Equal(new object?[] { 2.0, 12.0, false, "test:4: InvalidOperationException: counter failed" }, results);
    }

    /// <summary>
    /// C# removes an event handler by delegate equality, so converting one Lua function twice must
    /// give equal callbacks. Two functions with the same body are still different functions.
    /// </summary>
    [Fact]
    public void TheSameLuaFunctionGivesTheSameCallbackSoHandlersCanBeRemoved()
    {
        Assert.Equal(true, Run("local f = function() end return Velt.Lua.Tests.Counter.SameCallback(f, f)"));
        Assert.Equal(false, Run("return Velt.Lua.Tests.Counter.SameCallback(function() end, function() end)"));
    }

    [Fact]
    public void AScriptErrorInACallbackIsLoggedWithItsTracebackAndTheCallerGoesOn()
    {
        // Capture has to begin before the script runs, because the error is logged during Set. Set
        // still returns 9: the handler's failure ends up in the log, not in the calling script.
        using var log = LogCapture.Begin();
        var result = Run("""
            local c = Velt.Lua.Tests.Counter.New()
            c.OnChanged = function() error('handler broke') end
            return c:Set(9)
            """);
        Assert.Equal(9.0, result);
        var line = Assert.Single(log.Lines(LogLevel.Error));
        Assert.Contains("handler broke", line);
        Assert.Contains("stack traceback:", line);
    }

    /// <summary>
    /// The scripts call these with ':' like ordinary members, on an engine component and on a
    /// generic dictionary, neither of which is one of the small test classes.
    /// </summary>
    [Fact]
    public void ExtensionMethodsReachEngineClassesAndStringDictionaries()
    {
        var spinner = new SceneObject("wheel").AddComponent<Spinner>();
        m_state.SetGlobal("spinner", spinner);
        m_state.SetGlobal("map", new Dictionary<string, string> { ["a"] = "1", ["b"] = "2" });
        Assert.Equal("wheel", Run("return spinner:OwnerName()"));
        Assert.Equal(2.0, Run("return map:CountKeys()"));
    }

    /// <summary>
    /// The many rounds make anything left behind by a single failure add up. The cleanup count is
    /// static, so it is set to zero first and must then match the number of failures exactly.
    /// </summary>
    [Fact]
    public void AFailingBoundMethodRunsItsFinallyAndLeavesTheStackBalanced()
    {
        Counter.FailuresCleanedUp = 0;
        var results = m_state.DoString("""
            local c, failures, message = Velt.Lua.Tests.Counter.New(), 0, nil
            for i = 1, 100000 do
              local ok, e = pcall(c.Fail, c)
              if not ok then failures = failures + 1 message = e end
            end
            return failures, message
            """);
        Assert.Equal(100000.0, results[0]);
        // No position precedes this message because pcall calls Fail directly; when a script line
        // makes the call, the same error starts with "test:1:".
        Assert.Equal("InvalidOperationException: counter failed", results[1]);
        Assert.Equal(100000, Counter.FailuresCleanedUp);
        Assert.Equal(0, m_state.StackTop);
    }

    /// <summary>
    /// The wording depends on what is known about the call. Step has several overloads, so the
    /// message lists the types passed; Greet reports the one argument that doesn't fit. A method
    /// called with '.' takes its first argument as self, so Step(1) complains about a number and
    /// hints at ':'. Storing under nil or NaN is refused, as it is for plain Lua tables.
    /// </summary>
    [Theory]
    [InlineData("Velt.Lua.Tests.Counter.New():Step('x')", "test:1: Velt.Lua.Tests.Counter.Step: no overload takes (string)")]
    [InlineData("Velt.Lua.Tests.Counter.New():Greet({})", "test:1: Velt.Lua.Tests.Counter.Greet: argument 1 expects string, got table")]
    [InlineData("Velt.Lua.Tests.Counter.New():Greet('a', 3)", "test:1: Velt.Lua.Tests.Counter.Greet: argument 2 expects boolean, got number")]
    [InlineData("Velt.Lua.Tests.Counter.Add(1, Velt.Lua.Tests.Counter.New())", "test:1: Velt.Lua.Tests.Counter.Add: argument 2 expects number, got Velt.Lua.Tests.Counter")]
    [InlineData("Velt.Lua.Tests.Counter.Add(1, Velt.Lua.Tests.StringMaps.Make())", "test:1: Velt.Lua.Tests.Counter.Add: argument 2 expects number, got Dictionary<string, string>")]
    [InlineData("Velt.Lua.Tests.Counter.New().Step(1)", "test:1: Velt.Lua.Tests.Counter.Step: expects a Velt.Lua.Tests.Counter as self, got number (call it with ':')")]
    [InlineData("local c = Velt.Lua.Tests.Counter.New() c.Greet(5)", "test:1: Velt.Lua.Tests.Counter.Greet: expects a Velt.Lua.Tests.Counter as self, got number (call it with ':')")]
    [InlineData("return Velt.Lua.Tests.Counter.New():Missing()", "test:1: Velt.Lua.Tests.Counter has no member 'Missing'")]
    [InlineData("return Velt.Lua.Tests.Counter.Nothing", "test:1: Velt.Lua.Tests.Counter has no member 'Nothing'")]
    [InlineData("Velt.Lua.Tests.Counter.New().Created = 2", "test:1: property 'Created' of Velt.Lua.Tests.Counter is read-only")]
    [InlineData("Velt.Lua.Tests.Counter.New().Step = 2", "test:1: method 'Step' of Velt.Lua.Tests.Counter cannot be assigned")]
    [InlineData("Velt.Lua.Tests.Counter.New():Fail()", "test:1: InvalidOperationException: counter failed")]
    [InlineData("Velt.Lua.Tests.Counter.New()[nil] = 1", "test:1: Velt.Lua.Tests.Counter cannot store a field under a nil key")]
    [InlineData("Velt.Lua.Tests.Counter.New()[0/0] = 1", "test:1: Velt.Lua.Tests.Counter cannot store a field under a NaN key")]
    [InlineData("Velt.Lua.Tests.Counter[nil] = 1", "test:1: Velt.Lua.Tests.Counter cannot store a field under a nil key")]
    public void BadInputRaisesLuaErrorsNamingWhatWasWrong(string code, string expected) => Assert.Equal(expected, Fails(code));
}
