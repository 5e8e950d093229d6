using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Velt.Lua.Native;

namespace Velt.Lua.Modules.Mime;

/// <summary>
/// The "mime.core" module: the low-level filters scripts chain over chunks (base64, quoted-printable,
/// line wrapping, line-end normalisation, dot-stuffing). Each call takes what is left from the previous
/// chunk and the next chunk (nil at the end) and returns the output and what to pass on. "mime" is the
/// Lua module on top that makes filter functions of them.
/// </summary>
public static unsafe class LuaMime
{
    public const string Version = "MIME 1.0.3";
    private const int DefaultLineLength = 76;
    private static readonly byte[] Crlf = "\r\n"u8.ToArray();
    private static readonly byte[] SoftBreak = "=\r\n"u8.ToArray();

    /// <summary>Opens "mime.core" in package.loaded and preloads "mime".</summary>
    public static void Open(LuaState state)
    {
        var L = state.Handle;
        var top = LuaApi.lua_gettop(L);
        LuaApi.lua_createtable(L, 0, 9);
        var module = LuaApi.lua_gettop(L);

        void Put(string name, delegate* unmanaged[Cdecl]<nint, int> function)
        {
            Trampoline.PushFunction(L, function);
            LuaClassRegistry.SetField(L, module, name);
        }

        Put("b64", &Base64);
        Put("unb64", &UnBase64);
        Put("qp", &QuotedPrintable);
        Put("unqp", &UnQuotedPrintable);
        Put("wrp", &Wrap);
        Put("qpwrp", &WrapQuoted);
        Put("eol", &EndOfLine);
        Put("dot", &Dot);
        LuaStrings.Push(L, Version);
        LuaClassRegistry.SetField(L, module, "_VERSION");
        LuaModules.Register(L, module, "mime.core", global: false);
        LuaApi.lua_settop(L, top);
        state.PreloadLayerScript("mime", "mime.lua");
    }

    private static int Guard(nint L, delegate*<nint, int> body)
    {
        try
        {
            return body(L);
        }
        catch (Exception e)
        {
            LuaStrings.Push(L, e.Message);
            return -1;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Base64(nint L) => Guard(L, &RunBase64);

    /// <summary>b64(C [, D]): the largest whole-atom prefix of C..D encoded, and the bytes left; without D, padded.</summary>
    private static int RunBase64(nint L)
    {
        if (LuaArguments.IsNone(L, 1))
            return PushNils(L);
        using var input = Joined(L, "b64");
        using var output = new ByteBuffer();
        var rest = MimeBase64.Encode(input.Written, output);
        var tail = input.Written[^rest..];
        if (LuaArguments.IsNone(L, 2))
        {
            MimeBase64.Pad(tail, output);
            return PushFinal(L, output);
        }
        return PushPair(L, output, tail);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int UnBase64(nint L) => Guard(L, &RunUnBase64);

    private static int RunUnBase64(nint L)
    {
        if (LuaArguments.IsNone(L, 1))
            return PushNils(L);
        using var input = Joined(L, "unb64");
        using var output = new ByteBuffer();
        using var rest = new ByteBuffer();
        MimeBase64.Decode(input.Written, output, rest);
        return LuaArguments.IsNone(L, 2) ? PushFinal(L, output) : PushPair(L, output, rest.Written);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int QuotedPrintable(nint L) => Guard(L, &RunQuotedPrintable);

    /// <summary>qp(C [, D, marker]): C..D encoded, CRLF written as marker (CRLF by default), and the bytes still undecided.</summary>
    private static int RunQuotedPrintable(nint L)
    {
        if (LuaArguments.IsNone(L, 1))
            return PushNils(L);
        var marker = LuaArguments.IsNone(L, 3) ? Crlf : LuaArguments.CheckBytes(L, 3, "qp").ToArray();
        using var input = Joined(L, "qp");
        using var output = new ByteBuffer();
        var last = LuaArguments.IsNone(L, 2);
        var waiting = MimeQuotedPrintable.Encode(input.Written, marker, last, output);
        return last ? PushFinal(L, output) : PushPair(L, output, input.Written[^waiting..]);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int UnQuotedPrintable(nint L) => Guard(L, &RunUnQuotedPrintable);

    private static int RunUnQuotedPrintable(nint L)
    {
        if (LuaArguments.IsNone(L, 1))
            return PushNils(L);
        using var input = Joined(L, "unqp");
        using var output = new ByteBuffer();
        var last = LuaArguments.IsNone(L, 2);
        var waiting = MimeQuotedPrintable.Decode(input.Written, last, output);
        return last ? PushFinal(L, output) : PushPair(L, output, input.Written[^waiting..]);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Wrap(nint L) => Guard(L, &RunWrap);

    /// <summary>wrp(n [, B, length]): B with line breaks so no line passes length (76); n is the room left on the current line.</summary>
    private static int RunWrap(nint L) => RunWrapping(L, "wrp", Crlf, &MimeLines.Wrap);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int WrapQuoted(nint L) => Guard(L, &RunWrapQuoted);

    private static int RunWrapQuoted(nint L) => RunWrapping(L, "qpwrp", SoftBreak, &MimeLines.WrapQuoted);

    private static int RunWrapping(nint L, string function, byte[] lineEnd, delegate*<ReadOnlySpan<byte>, long, long, ByteBuffer, long> wrap)
    {
        var left = LuaArguments.CheckInteger(L, 1, function);
        var length = LuaArguments.OptInteger(L, 3, function, DefaultLineLength);
        if (LuaArguments.IsNone(L, 2))
        {
            // At the end: close a line that has text on it.
            if (left < length)
                LuaStrings.Push(L, lineEnd);
            else
                LuaApi.lua_pushnil(L);
            LuaApi.lua_pushinteger(L, length);
            return 2;
        }
        using var output = new ByteBuffer();
        var room = wrap(LuaArguments.CheckBytes(L, 2, function), left, length, output);
        LuaStrings.Push(L, output.Written);
        LuaApi.lua_pushinteger(L, room);
        return 2;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EndOfLine(nint L) => Guard(L, &RunEndOfLine);

    /// <summary>eol(C, D [, marker]): D with every line end as marker; C is the line-end byte the last chunk ended on.</summary>
    private static int RunEndOfLine(nint L)
    {
        var context = (int)LuaArguments.CheckInteger(L, 1, "eol");
        if (LuaArguments.IsNone(L, 2))
        {
            LuaApi.lua_pushnil(L);
            LuaApi.lua_pushinteger(L, 0);
            return 2;
        }
        var marker = LuaArguments.IsNone(L, 3) ? Crlf : LuaArguments.CheckBytes(L, 3, "eol").ToArray();
        using var output = new ByteBuffer();
        var last = MimeLines.Normalize(LuaArguments.CheckBytes(L, 2, "eol"), context, marker, output);
        LuaStrings.Push(L, output.Written);
        LuaApi.lua_pushinteger(L, last);
        return 2;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Dot(nint L) => Guard(L, &RunDot);

    /// <summary>dot(m [, B]): B with each '.' that starts a line doubled; m counts the CRLF bytes just seen.</summary>
    private static int RunDot(nint L)
    {
        var state = (int)LuaArguments.CheckInteger(L, 1, "dot");
        if (LuaArguments.IsNone(L, 2))
        {
            LuaApi.lua_pushnil(L);
            LuaApi.lua_pushinteger(L, 2);
            return 2;
        }
        using var output = new ByteBuffer();
        var next = MimeLines.Stuff(LuaArguments.CheckBytes(L, 2, "dot"), state, output);
        LuaStrings.Push(L, output.Written);
        LuaApi.lua_pushinteger(L, next);
        return 2;
    }

    /// <summary>Arguments 1 and 2 (the rest of the last chunk and the next one, which may be nil) as one run of bytes.</summary>
    private static ByteBuffer Joined(nint L, string function)
    {
        var input = new ByteBuffer();
        input.Add(LuaArguments.CheckBytes(L, 1, function));
        if (!LuaArguments.IsNone(L, 2))
            input.Add(LuaArguments.CheckBytes(L, 2, function));
        return input;
    }

    private static int PushNils(nint L)
    {
        LuaApi.lua_pushnil(L);
        LuaApi.lua_pushnil(L);
        return 2;
    }

    /// <summary>The last output of a filter: nil when it is empty, and nothing to pass on.</summary>
    private static int PushFinal(nint L, ByteBuffer output)
    {
        if (output.Length == 0)
            LuaApi.lua_pushnil(L);
        else
            LuaStrings.Push(L, output.Written);
        LuaApi.lua_pushnil(L);
        return 2;
    }

    private static int PushPair(nint L, ByteBuffer output, ReadOnlySpan<byte> rest)
    {
        LuaStrings.Push(L, output.Written);
        LuaStrings.Push(L, rest);
        return 2;
    }
}
