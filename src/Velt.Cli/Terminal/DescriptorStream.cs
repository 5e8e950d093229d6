using System.Runtime.InteropServices;

namespace Velt.Cli.Terminal;

/// <summary>
/// Writes to an open file descriptor with the system's write call, at wherever the descriptor
/// stands: a terminal, a pipe, or a file that the shell opened and that other writers share.
/// </summary>
internal sealed partial class DescriptorStream(int descriptor) : Stream
{
    private const int Interrupted = 4;
    private const int BrokenPipe = 32;

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override unsafe void Write(ReadOnlySpan<byte> buffer)
    {
        fixed (byte* start = buffer)
        {
            for (var done = 0; done < buffer.Length;)
            {
                var written = write(descriptor, start + done, buffer.Length - done);
                var error = written < 0 ? Marshal.GetLastPInvokeError() : 0;
                if (error == Interrupted)
                    continue;
                // The reader went away (velt --help | head): the rest is for nobody, as with the runtime's own console.
                if (error == BrokenPipe)
                    return;
                if (written <= 0)
                    throw new IOException($"writing to file descriptor {descriptor} failed (error {error})");
                done += (int)written;
            }
        }
    }

    public override void Flush()
    {
    }

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();

    [LibraryImport("libc", SetLastError = true)]
    private static unsafe partial nint write(int fd, byte* buffer, nint count);
}
