namespace Velt.Lua.Modules.Lpeg;

/// <summary>
/// Runs compiled pattern code over a subject. Backtracking is an explicit stack of choice and call entries,
/// bounded by the state's limit (lpeg.setmaxstack), so deep subjects fail with an error and never overflow
/// the C# stack. Captures are recorded as a flat list and given values only after the match (or when a
/// match-time capture closes).
/// </summary>
internal sealed unsafe class LpegMachine
{
    public const int MaxCaptures = 1 << 24;

    private struct Entry
    {
        public int Pc;
        /// <summary>Subject position to return to; -1 marks a call's return address.</summary>
        public int Pos;
        public int CaptureCount;
    }

    private Entry[] m_stack = new Entry[32];
    private int m_depth;

    public LpegCapture[] Captures = new LpegCapture[32];
    public int CaptureCount;

    /// <summary>Match-time captures: given the index of the open capture and the position, the new position or -1 to fail.</summary>
    public Func<int, int, int>? MatchTime;

    /// <summary>The position after the match, or -1 when the pattern does not match at <paramref name="start"/>.</summary>
    public int Run(LpegInstruction[] code, byte* subject, int length, int start, int maxStack)
    {
        m_depth = 0;
        CaptureCount = 0;
        Push(new Entry { Pc = -1, Pos = start }, maxStack + 1);
        var pc = 0;
        var pos = start;
        while (true)
        {
            ref var ins = ref code[pc];
            switch (ins.Op)
            {
                case LpegOp.End:
                    return pos;
                case LpegOp.Any:
                    if (length - pos >= ins.Arg)
                    {
                        pos += ins.Arg;
                        pc++;
                        continue;
                    }
                    break;
                case LpegOp.Char:
                    if (pos < length && subject[pos] == ins.Arg)
                    {
                        pos++;
                        pc++;
                        continue;
                    }
                    break;
                case LpegOp.Set:
                    if (pos < length && ins.Set!.Contains(subject[pos]))
                    {
                        pos++;
                        pc++;
                        continue;
                    }
                    break;
                case LpegOp.Span:
                    while (pos < length && ins.Set!.Contains(subject[pos]))
                        pos++;
                    pc++;
                    continue;
                case LpegOp.UtfRange:
                    var next = LpegUtf8.Decode(subject, length, pos, out var codePoint);
                    if (next > 0 && codePoint >= ins.Arg && codePoint <= ins.Aux)
                    {
                        pos = next;
                        pc++;
                        continue;
                    }
                    break;
                case LpegOp.Behind:
                    if (pos >= ins.Arg)
                    {
                        pos -= ins.Arg;
                        pc++;
                        continue;
                    }
                    break;
                case LpegOp.Choice:
                    Push(new Entry { Pc = ins.Arg, Pos = pos, CaptureCount = CaptureCount }, maxStack);
                    pc++;
                    continue;
                case LpegOp.Call:
                    Push(new Entry { Pc = pc + 1, Pos = -1 }, maxStack);
                    pc = ins.Arg;
                    continue;
                case LpegOp.Return:
                    pc = m_stack[--m_depth].Pc;
                    continue;
                case LpegOp.Jump:
                    pc = ins.Arg;
                    continue;
                case LpegOp.Commit:
                    m_depth--;
                    pc = ins.Arg;
                    continue;
                case LpegOp.PartialCommit:
                    m_stack[m_depth - 1].Pos = pos;
                    m_stack[m_depth - 1].CaptureCount = CaptureCount;
                    pc = ins.Arg;
                    continue;
                case LpegOp.BackCommit:
                    m_depth--;
                    pos = m_stack[m_depth].Pos;
                    CaptureCount = m_stack[m_depth].CaptureCount;
                    pc = ins.Arg;
                    continue;
                case LpegOp.FailTwice:
                    m_depth--;
                    break;
                case LpegOp.Fail:
                    break;
                case LpegOp.OpenCapture:
                    AddCapture(pos, -1, ins.Kind, ins.Key, ins.Aux);
                    pc++;
                    continue;
                case LpegOp.CloseCapture:
                    AddCapture(pos, 0, LpegCaptureKind.Close, 0, 0);
                    pc++;
                    continue;
                case LpegOp.FullCapture:
                    AddCapture(pos, 0, ins.Kind, ins.Key, ins.Aux);
                    pc++;
                    continue;
                case LpegOp.CloseMatchTime:
                    var open = FindOpen(CaptureCount);
                    var moved = MatchTime!(open, pos);
                    if (moved >= 0)
                    {
                        pos = moved;
                        pc++;
                        continue;
                    }
                    break;
            }

            // Failure: drop call entries down to the latest choice; the bottom entry gives up.
            Entry entry;
            do
                entry = m_stack[--m_depth];
            while (entry.Pos < 0);
            if (entry.Pc < 0)
                return -1;
            pos = entry.Pos;
            CaptureCount = entry.CaptureCount;
            pc = entry.Pc;
        }
    }

    /// <summary>Index of the open capture closed by a close placed at <paramref name="end"/>.</summary>
    public int FindOpen(int end)
    {
        var nested = 0;
        for (var i = end - 1; i >= 0; i--)
        {
            if (Captures[i].Kind == LpegCaptureKind.Close)
                nested++;
            else if (Captures[i].Len < 0 && nested-- == 0)
                return i;
        }
        throw new InvalidOperationException("capture list has a close without its open");
    }

    public void AddCapture(int pos, int len, LpegCaptureKind kind, long key, int aux)
    {
        if (CaptureCount == Captures.Length)
        {
            if (CaptureCount >= MaxCaptures)
                throw new LpegException($"too many captures (limit is {MaxCaptures})");
            Array.Resize(ref Captures, CaptureCount * 2);
        }
        Captures[CaptureCount++] = new LpegCapture { Pos = pos, Len = len, Kind = kind, Key = key, Aux = aux };
    }

    private void Push(Entry entry, int maxStack)
    {
        if (m_depth >= maxStack)
            throw new LpegException($"backtrack stack overflow (current limit is {maxStack})");
        if (m_depth == m_stack.Length)
            Array.Resize(ref m_stack, Math.Min(m_depth * 2, maxStack));
        m_stack[m_depth++] = entry;
    }
}

/// <summary>One recorded capture: open (Len -1) until its close, full (Len ≥ 0), or a close.</summary>
internal struct LpegCapture
{
    public int Pos;
    public int Len;
    public LpegCaptureKind Kind;
    public long Key;
    public int Aux;
}
