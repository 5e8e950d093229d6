/*
 * Turns the flat list of capture records left by the machine into Lua values on the stack. PushAll
 * does this for a finished match, and RunMatchTime does it for one capture in the middle of
 * matching. Both go through PushList, which hands records to PushCapture, which recurses through
 * PushNested or a method for the capture's kind. A record with a length of zero or more is
 * complete in itself; a negative length marks an open record that ends at its matching Close. The
 * cursor i is shared by reference, and whoever evaluates a capture must leave it just past that
 * capture's last record.
 */
using Velt.Lua.Native;

namespace Velt.Lua.Modules.Lpeg;

/// <summary>
/// Gives the recorded captures their Lua values, pushed on the stack. Each capture reads as the
/// documentation says: nested values, or the whole match when a capture has none. Lua functions are
/// called in protected mode; their errors come back as <see cref="LpegLuaError"/> with the value on top.
/// </summary>
internal sealed unsafe class LpegCaptures
{
    /// <summary>How deep captures may nest while they are evaluated (a grammar can nest them as deep as its stack).</summary>
    private const int MaxNesting = 2000;

    /// <summary>
    /// Values pile up on this stack during evaluation, so the table and argument positions kept
    /// below must be absolute indices; relative ones would shift with each push.
    /// </summary>
    private readonly nint L;
    private readonly byte* m_subject;
    private readonly LpegMachine m_machine;
    private readonly int m_values;
    private readonly int m_dynamic;
    /// <summary>
    /// The extra arguments fill the slots from m_firstArg to m_lastArg inclusive; with no extra
    /// arguments the last lies before the first.
    /// </summary>
    private readonly int m_firstArg;
    private readonly int m_lastArg;
    /// <summary>
    /// Next unused integer key in the dynamic table. It only grows, so values kept for one
    /// match-time capture are not overwritten by a later one, even after the match backtracks.
    /// </summary>
    private long m_nextDynamic = 1;
    /// <summary>
    /// Number of open captures being evaluated right now. A method that calls Enter must lower it
    /// before returning, or captures that merely follow one another would count as nested.
    /// </summary>
    private int m_nesting;

    /// <param name="values">Stack index of the pattern's value table.</param>
    /// <param name="dynamic">Stack index of the table that keeps values returned by match-time captures.</param>
    public LpegCaptures(nint state, byte* subject, LpegMachine machine, int values, int dynamic, int firstArg, int lastArg)
    {
        L = state;
        m_subject = subject;
        m_machine = machine;
        m_values = values;
        m_dynamic = dynamic;
        m_firstArg = firstArg;
        m_lastArg = lastArg;
    }

    /// <summary>
    /// Read from the machine at each use instead of being kept in a field, because RunMatchTime
    /// changes the machine's captures while matching goes on.
    /// </summary>
    private LpegCapture[] Caps => m_machine.Captures;

    /// <summary>Pushes the values of all top-level captures in [0, count); returns how many.</summary>
    public int PushAll(int count)
    {
        // The count bounds only the top level; nested lists stop at their Close record.
        var i = 0;
        return PushList(ref i, count);
    }

    /// <summary>
    /// A match-time capture closed at <paramref name="pos"/>: calls its function with the subject, the
    /// position and the nested values. Returns the new position, or -1 to fail; extra results become captures.
    /// </summary>
    public int RunMatchTime(int open, int pos, int subjectIndex, int length)
    {
        // Everything pushed above this mark is temporary and is dropped before returning, so
        // matching resumes with the stack height it had.
        var top = LpegStack.Top(L);
        var capture = Caps[open];
        // Room for the function, the subject and the position; PushNested makes its own room for
        // the values that follow.
        LpegStack.Ensure(L, 3);
        LuaApi.lua_rawgeti(L, m_values, capture.Key);
        LuaApi.lua_pushvalue(L, subjectIndex);
        // Lua positions start at 1 and pos starts at 0, hence the added 1 here and the subtraction
        // when a position comes back.
        LuaApi.lua_pushinteger(L, pos + 1);
        var i = open;
        // The capture has no Close record yet, so pos is passed as its end and the list runs to
        // the machine's current capture count.
        var count = PushNested(ref i, pos, addWhole: false);
        LpegStack.Call(L, 2 + count, LuaApi.LUA_MULTRET);
        var results = LpegStack.Top(L) - top;
        // The function has consumed the nested captures, so the open record and all after it are
        // dropped. This must come after PushNested has read them and before AddCapture puts a new
        // record in their place.
        m_machine.CaptureCount = open;
        var first = top + 1;
        int moved;
        if (results == 0 || LuaApi.lua_type(L, first) is LuaApi.LUA_TNIL || LuaApi.lua_type(L, first) == LuaApi.LUA_TBOOLEAN && LuaApi.lua_toboolean(L, first) == 0)
            moved = -1;
        else if (LuaApi.lua_type(L, first) == LuaApi.LUA_TNUMBER)
        {
            // With pos 3 and length 10 the function may return 4 to 11, which become offsets 3 to
            // 10. It cannot move the match backwards.
            var at = LuaApi.lua_tonumberx(L, first, null);
            if (at < pos + 1 || at > length + 1)
                throw new LpegException("invalid position returned by match-time capture");
            // The cast drops a fraction, so a returned 4.5 gives offset 3.
            moved = (int)at - 1;
        }
        else
            moved = pos;
        // Reached with true, or with any other value that is not nil, false or a number, keeping
        // the position. Results after the first are then saved as captures.
        if (moved >= 0 && results > 1)
        {
            // The results get consecutive keys and the new record holds the first key and their
            // number. Three results on the first use store the second and third under keys 1 and
            // 2, with key 1 and count 2 in the record.
            var key = m_nextDynamic;
            for (var r = 2; r <= results; r++)
            {
                // The value is moved to the table because the stack is cut back below, while the
                // record is read only when captures are evaluated later.
                LuaApi.lua_pushvalue(L, top + r);
                LuaApi.lua_rawseti(L, m_dynamic, m_nextDynamic++);
            }
            m_machine.AddCapture(capture.Pos, 0, LpegCaptureKind.MatchTimeValues, key, results - 1);
        }
        LuaApi.lua_settop(L, top);
        return moved;
    }

    /// <summary>Pushes the values of the captures from <paramref name="i"/> up to a close or <paramref name="end"/>, accumulators folded in.</summary>
    private int PushList(ref int i, int end)
    {
        // Counts values, not records, since one capture can give none or several. The Close that
        // ends the list is left for the caller to step over.
        var count = 0;
        while (i < end && Caps[i].Kind != LpegCaptureKind.Close)
        {
            if (Caps[i].Kind == LpegCaptureKind.Accumulator)
            {
                // An accumulator needs a value pushed earlier in this same list; one pushed by an
                // enclosing list does not serve.
                if (count == 0)
                    throw new LpegException("no previous value for accumulator capture");
                // The count stays the same, because the last value is replaced by the function's
                // result.
                Accumulate(ref i);
                continue;
            }
            count += PushCapture(ref i);
        }
        return count;
    }

    /// <summary>Replaces the value on top with f(value, captured values...).</summary>
    private void Accumulate(ref int i)
    {
        // The stack goes from v to f v, then f v args, and the call leaves one result where v was.
        // A function that returns nothing leaves nil there.
        LpegStack.Ensure(L, 2);
        LuaApi.lua_rawgeti(L, m_values, Caps[i].Key);
        LuaApi.lua_insert(L, -2);
        var count = PushNested(ref i, -1, addWhole: false);
        LpegStack.Call(L, 1 + count, 1);
    }

    /// <summary>
    /// The nested values of the capture at <paramref name="i"/> (an open one ends at its close, or at
    /// <paramref name="closeAt"/> for a match-time capture still open); the whole match when there are none,
    /// or always first when <paramref name="addWhole"/>.
    /// </summary>
    private int PushNested(ref int i, int closeAt, bool addWhole)
    {
        // Returns at least 1 on every path, which lets callers such as PushTable and the Query
        // case reduce the result to exactly one value with KeepFirst.
        var start = Caps[i].Pos;
        if (Caps[i].Len >= 0)
        {
            PushText(start, Caps[i].Len);
            i++;
            return 1;
        }
        Enter();
        // The whole match goes first when asked for: a slot is kept for it and filled once the end is known.
        var wholeAt = LpegStack.Top(L) + 1;
        if (addWhole)
        {
            LpegStack.Ensure(L, 1);
            LuaApi.lua_pushnil(L);
        }
        i++;
        // The machine's count is the limit for a match-time capture still open; for a closed one
        // the Close record ends the list first.
        var count = PushList(ref i, m_machine.CaptureCount);
        // When closeAt is negative, i now stands on the Close record, whose position is the end of
        // the match; it is stepped over only in that case.
        var end = closeAt >= 0 ? closeAt : Caps[i].Pos;
        if (closeAt < 0)
            i++;
        if (addWhole)
        {
            PushText(start, end - start);
            // For a match of "abc" with two nested values, the reserved slot becomes "abc" and the
            // count becomes 3.
            LuaApi.lua_replace(L, wholeAt);
            count++;
        }
        else if (count == 0)
        {
            PushText(start, end - start);
            count = 1;
        }
        m_nesting--;
        return count;
    }

    /// <summary>
    /// Pushes the values of one capture, returns how many, and moves i past it. Zero is a normal
    /// result, so callers that need a value must deal with it.
    /// </summary>
    private int PushCapture(ref int i)
    {
        var capture = Caps[i];
        switch (capture.Kind)
        {
            case LpegCaptureKind.Position:
                LpegStack.Ensure(L, 1);
                LuaApi.lua_pushinteger(L, capture.Pos + 1);
                i++;
                return 1;
            case LpegCaptureKind.Const:
                // The values sit under consecutive keys starting at capture.Key; a count of 0
                // pushes nothing.
                LpegStack.Ensure(L, capture.Aux);
                for (var k = 0; k < capture.Aux; k++)
                    LuaApi.lua_rawgeti(L, m_values, capture.Key + k);
                i++;
                return capture.Aux;
            case LpegCaptureKind.Arg:
                // With arguments in slots 5 and 6, argument 2 reads slot 6, while argument 3 would
                // read slot 7 and is refused.
                if (m_firstArg + capture.Aux - 1 > m_lastArg)
                    throw new LpegException($"reference to absent extra argument #{capture.Aux}");
                LpegStack.Ensure(L, 1);
                LuaApi.lua_pushvalue(L, m_firstArg + capture.Aux - 1);
                i++;
                return 1;
            case LpegCaptureKind.MatchTimeValues:
                // Reads back what RunMatchTime stored, from the dynamic table and not from the
                // pattern's value table.
                LpegStack.Ensure(L, capture.Aux);
                for (var k = 0; k < capture.Aux; k++)
                    LuaApi.lua_rawgeti(L, m_dynamic, capture.Key + k);
                i++;
                return capture.Aux;
            case LpegCaptureKind.Backref:
            {
                // The group is evaluated through a cursor of its own, while i moves past the
                // reference alone. Its nested captures are evaluated afresh for each reference, so
                // functions inside them are called again.
                var group = FindGroup(i, capture.Key);
                i++;
                return PushNested(ref group, -1, addWhole: false);
            }
            case LpegCaptureKind.Group:
                // A named group adds nothing to a list and is skipped unevaluated; its values are
                // reached through a back reference or an enclosing table capture.
                if (capture.Key != 0)
                {
                    Skip(ref i);
                    return 0;
                }
                return PushNested(ref i, -1, addWhole: false);
            case LpegCaptureKind.Simple:
                return PushNested(ref i, -1, addWhole: true);
            case LpegCaptureKind.Table:
                return PushTable(ref i);
            case LpegCaptureKind.Subst:
                return PushSubstitution(ref i);
            case LpegCaptureKind.String:
                return PushFormatted(ref i);
            case LpegCaptureKind.Fold:
                return PushFold(ref i);
            case LpegCaptureKind.Number:
            {
                var count = PushNested(ref i, -1, addWhole: false);
                // Selecting 0 gives no values, yet the nested captures have been evaluated, so
                // their functions have run.
                if (capture.Aux == 0)
                {
                    LuaApi.lua_pop(L, count);
                    return 0;
                }
                if (capture.Aux > count)
                    throw new LpegException($"no capture '{capture.Aux}'");
                // With 3 values and Aux 2, index -2 is the second value. Its copy on top then
                // replaces the first value at index -4, and popping 2 leaves just the selected
                // one.
                LuaApi.lua_pushvalue(L, -count + capture.Aux - 1);
                LuaApi.lua_replace(L, -count - 1);
                LuaApi.lua_pop(L, count - 1);
                return 1;
            }
            case LpegCaptureKind.Query:
            {
                // One value is kept as the lookup key; the table is then inserted below it, in the
                // order the lookup takes them.
                KeepFirst(PushNested(ref i, -1, addWhole: false));
                LpegStack.Ensure(L, 2);
                LuaApi.lua_rawgeti(L, m_values, capture.Key);
                LuaApi.lua_insert(L, -2);
                LpegStack.Get(L);
                // Only nil counts as absent, so a stored false is still pushed as a value.
                if (LuaApi.lua_type(L, -1) != LuaApi.LUA_TNIL)
                    return 1;
                LuaApi.lua_pop(L, 1);
                return 0;
            }
            case LpegCaptureKind.Function:
            {
                // Taken before the function is pushed. The call removes the function and its
                // arguments, so the growth above this mark is the number of results, possibly
                // zero.
                var top = LpegStack.Top(L);
                LpegStack.Ensure(L, 1);
                LuaApi.lua_rawgeti(L, m_values, capture.Key);
                var count = PushNested(ref i, -1, addWhole: false);
                LpegStack.Call(L, count, LuaApi.LUA_MULTRET);
                return LpegStack.Top(L) - top;
            }
            case LpegCaptureKind.Accumulator:
                // PushList and PushTable handle accumulators before coming here, so this is
                // reached for one placed directly inside a substitution, string or fold capture.
                throw new LpegException("no previous value for accumulator capture");
            default:
                throw new InvalidOperationException($"capture kind {capture.Kind} has no values");
        }
    }

    /// <summary>Ct: nested values in order in the list part, named groups under their names (first value).</summary>
    private int PushTable(ref int i)
    {
        LpegStack.Ensure(L, 3);
        LuaApi.lua_createtable(L, 0, 0);
        // Kept as an absolute index, since values pushed above the table would change a relative
        // one.
        var table = LpegStack.Top(L);
        // A complete record has nothing nested, so the table stays empty; the matched text is not
        // put in it.
        if (Caps[i].Len >= 0)
        {
            i++;
            return 1;
        }
        Enter();
        i++;
        // Length of the list part so far. Named groups do not raise it.
        long n = 0;
        while (Caps[i].Kind != LpegCaptureKind.Close)
        {
            var capture = Caps[i];
            if (capture.Kind == LpegCaptureKind.Group && capture.Key != 0)
            {
                var count = PushNested(ref i, -1, addWhole: false);
                KeepFirst(count);
                // The raw set takes the key below the value, so the name is pushed last and moved
                // under it. A later group with the same name overwrites the earlier one.
                LuaApi.lua_rawgeti(L, m_values, capture.Key);
                LuaApi.lua_insert(L, -2);
                LuaApi.lua_rawset(L, table);
            }
            else if (capture.Kind == LpegCaptureKind.Accumulator)
            {
                if (n == 0)
                    throw new LpegException("no previous value for accumulator capture");
                // List values already live in the table, so the last one is fetched, folded and
                // written back under the same index.
                LuaApi.lua_rawgeti(L, table, n);
                Accumulate(ref i);
                LuaApi.lua_rawseti(L, table, n);
            }
            else
            {
                var count = PushCapture(ref i);
                // Each store pops the top, so the values are written from last to first: with n at
                // 2 and three new values, indices 5, 4 and 3 are filled in turn.
                for (var k = count; k > 0; k--)
                    LuaApi.lua_rawseti(L, table, n + k);
                n += count;
            }
        }
        i++;
        m_nesting--;
        return 1;
    }

    /// <summary>Cs: the matched text with each nested capture's match replaced by its first value.</summary>
    private int PushSubstitution(ref int i)
    {
        var start = Caps[i].Pos;
        using var text = new ByteBuffer();
        if (Caps[i].Len >= 0)
        {
            text.Add(new ReadOnlySpan<byte>(m_subject + start, Caps[i].Len));
            i++;
        }
        else
        {
            Enter();
            i++;
            // Subject offset up to which the text has been copied or replaced.
            var copied = start;
            while (Caps[i].Kind != LpegCaptureKind.Close)
            {
                var nestedStart = Caps[i].Pos;
                var count = PushCapture(ref i);
                // The record just before the cursor is the last of the nested capture: a Close
                // gives the end directly, a complete record gives it as start plus length.
                var nestedEnd = Caps[i - 1].Kind == LpegCaptureKind.Close ? Caps[i - 1].Pos : Caps[i - 1].Pos + Caps[i - 1].Len;
                // Without a value the original text stays: copied does not move, so the next copy
                // takes that stretch along.
                if (count == 0)
                    continue;
                KeepFirst(count);
                // If "b" in "abc" is replaced by "X", this adds "a", then "X" follows, copied
                // becomes 2, and the copy after the loop adds "c".
                text.Add(new ReadOnlySpan<byte>(m_subject + copied, nestedStart - copied));
                text.Add(StringValue("replacement"));
                LuaApi.lua_pop(L, 1);
                copied = nestedEnd;
            }
            text.Add(new ReadOnlySpan<byte>(m_subject + copied, Caps[i].Pos - copied));
            i++;
            m_nesting--;
        }
        LpegStack.Ensure(L, 1);
        LuaStrings.Push(L, text.Written);
        return 1;
    }

    /// <summary>p / "text": %0 is the whole match, %1 to %9 the nested captures' first values, %% a percent sign.</summary>
    private int PushFormatted(ref int i)
    {
        // The format string stays on the stack until the end of the method, because the span views
        // its bytes.
        var format = LuaStrings.View(L, LpegStack.Push(L, m_values, Caps[i].Key));
        var start = Caps[i].Pos;
        var top = LpegStack.Top(L);
        var whole = Caps[i].Len;
        var captured = 0;
        if (Caps[i].Len < 0)
        {
            Enter();
            i++;
            while (Caps[i].Kind != LpegCaptureKind.Close)
            {
                var count = PushCapture(ref i);
                // A nested capture without values still takes a slot, so that %n keeps referring
                // to the nth one. The nil is an error only if the format uses it.
                if (count == 0)
                {
                    LpegStack.Ensure(L, 1);
                    LuaApi.lua_pushnil(L);
                    count = 1;
                }
                KeepFirst(count);
                captured++;
            }
            whole = Caps[i].Pos - start;
            i++;
            m_nesting--;
        }
        else
            i++;
        using var text = new ByteBuffer();
        for (var k = 0; k < format.Length; k++)
        {
            if (format[k] != '%')
            {
                text.Add(format[k]);
                continue;
            }
            // A percent sign must be followed by another character; the increment also steps onto
            // that character.
            if (++k == format.Length)
                throw new LpegException("invalid use of '%' in replacement string");
            var c = format[k];
            if (c < '0' || c > '9')
            {
                if (c != '%')
                    throw new LpegException("invalid use of '%' in replacement string");
                text.Add(c);
                continue;
            }
            var n = c - '0';
            // With no nested captures %1 also means the whole match, while %2 and above are
            // errors.
            if (n == 0 || captured == 0 && n == 1)
                text.Add(new ReadOnlySpan<byte>(m_subject + start, whole));
            else if (n > captured)
                throw new LpegException($"invalid capture index (%{n} in replacement string)");
            else
            {
                // Each nested capture left exactly one value above the format string, so the nth
                // is at top + n.
                LuaApi.lua_pushvalue(L, top + n);
                text.Add(StringValue("capture"));
                LuaApi.lua_pop(L, 1);
            }
        }
        // Drops the captured values and the format string beneath them, leaving only the result.
        LuaApi.lua_settop(L, top - 1);
        LuaStrings.Push(L, text.Written);
        return 1;
    }

    /// <summary>Cf: the first nested capture's first value, folded with f over each further nested capture.</summary>
    private int PushFold(ref int i)
    {
        var key = Caps[i].Key;
        // A complete record holds no nested capture, so there is nothing to start the fold with.
        if (Caps[i].Len >= 0)
            throw new LpegException("no initial value for fold capture");
        Enter();
        i++;
        var first = Caps[i].Kind == LpegCaptureKind.Close ? 0 : PushCapture(ref i);
        if (first == 0)
            throw new LpegException("no initial value for fold capture");
        KeepFirst(first);
        while (Caps[i].Kind != LpegCaptureKind.Close)
        {
            LpegStack.Ensure(L, 1);
            // The function goes under the running value and the next capture's values follow as
            // arguments. Nested values 1, 2 and 3 with an adding function give f(1, 2) = 3, then
            // f(3, 3) = 6. A capture without values still causes a call, with the running value
            // alone.
            LuaApi.lua_rawgeti(L, m_values, key);
            LuaApi.lua_insert(L, -2);
            var count = PushCapture(ref i);
            LpegStack.Call(L, 1 + count, 1);
        }
        i++;
        m_nesting--;
        return 1;
    }

    /// <summary>The most recent complete group named <paramref name="name"/> before <paramref name="at"/>, not inside another complete capture.</summary>
    private int FindGroup(int at, long name)
    {
        LpegStack.Ensure(L, 2);
        for (var j = at - 1; j >= 0; j--)
        {
            // Going backwards, a Close leads to its open record, so the whole capture is tested
            // once and its inside is passed over. An open record met directly still encloses the
            // reference; it is passed by, but the captures inside it are searched.
            if (Caps[j].Kind == LpegCaptureKind.Close)
                j = m_machine.FindOpen(j);
            else if (Caps[j].Len < 0)
                continue;
            if (Caps[j].Kind != LpegCaptureKind.Group || Caps[j].Key == 0)
                continue;
            // Names are compared as Lua values and not by key, so equal names match even if stored
            // under different keys.
            LuaApi.lua_rawgeti(L, m_values, Caps[j].Key);
            LuaApi.lua_rawgeti(L, m_values, name);
            var same = LuaApi.lua_rawequal(L, -1, -2) != 0;
            LuaApi.lua_pop(L, 2);
            if (same)
                return j;
        }
        LuaApi.lua_rawgeti(L, m_values, name);
        var text = LuaStrings.ToText(L, -1) ?? LuaStrings.TypeName(LuaApi.lua_type(L, -1));
        LuaApi.lua_pop(L, 1);
        throw new LpegException($"back reference '{text}' not found");
    }

    /// <summary>
    /// Moves i past a capture without evaluating it, so no Lua function is called and nothing is
    /// pushed.
    /// </summary>
    private void Skip(ref int i)
    {
        if (Caps[i++].Len >= 0)
            return;
        var nested = 0;
        while (true)
        {
            var capture = Caps[i++];
            if (capture.Kind == LpegCaptureKind.Close)
            {
                // The test is made before the decrement. For open, open, Close, Close the first
                // Close finds 1 and lowers it to 0, and the second finds 0 and ends the skip.
                if (nested-- == 0)
                    return;
            }
            else if (capture.Len < 0)
                nested++;
        }
    }

    /// <summary>
    /// Leaves the stack alone for a count of 0 or 1, so it does not guarantee that a value is
    /// present.
    /// </summary>
    private void KeepFirst(int count)
    {
        if (count > 1)
            LuaApi.lua_pop(L, count - 1);
    }

    /// <summary>The string or number on top, as bytes; anything else is an error naming <paramref name="what"/>.</summary>
    private ReadOnlySpan<byte> StringValue(string what)
    {
        var type = LuaApi.lua_type(L, -1);
        if (type is not (LuaApi.LUA_TSTRING or LuaApi.LUA_TNUMBER))
            throw new LpegException($"invalid {what} value (a {LuaStrings.TypeName(type)})");
        // The bytes belong to the value on the stack, so callers use the span before popping it.
        return LuaStrings.View(L, -1);
    }

    private void PushText(int start, int length)
    {
        LpegStack.Ensure(L, 1);
        LuaStrings.Push(L, new ReadOnlySpan<byte>(m_subject + start, length));
    }

    /// <summary>
    /// Each nested open capture adds C# stack frames, so the limit stops deep nesting before the
    /// stack runs out. Level 2000 is accepted and level 2001 throws.
    /// </summary>
    private void Enter()
    {
        if (++m_nesting > MaxNesting)
            throw new LpegException($"too many nested captures (limit is {MaxNesting})");
    }
}
