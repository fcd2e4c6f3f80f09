/*
 * Passes a response body on to the inner stream and counts its bytes, so that a fault strikes at
 * its offset however the body is split into writes. The array-based writes lead to the
 * memory-based WriteAsync, where the fault's case is chosen. The counter and the stall flag belong
 * to one response, so an instance serves a single body, written by one caller at a time.
 */
using Microsoft.AspNetCore.Http;

namespace PoemHost.DevServer;

/// <summary>A response body that misbehaves as a fault says once a number of bytes went through.</summary>
internal sealed class FaultStream(Stream inner, Fault fault, HttpContext context) : Stream
{
    private long _written;
    private bool _stalled;

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken ct = default)
    {
        var start = _written;
        var end = start + buffer.Length;
        switch (fault.Kind)
        {
            // With AtByte 100 and a 64-byte write starting at 64, end is 128, so 36 bytes are sent
            // and flushed before the abort. A body of exactly 100 bytes passes whole.
            case FaultKind.Cut when end > fault.AtByte:
                await inner.WriteAsync(buffer[..(int)Math.Max(0, fault.AtByte - start)], ct);
                await inner.FlushAsync(ct);
                context.Abort();
                throw new OperationCanceledException("Body cut short by fault injection.");
            // The flag is set before the wait, so a body stalls once. With AtByte 0 nothing of the
            // body is sent before the pause, and a client that disconnects ends the wait early
            // through the linked token.
            case FaultKind.Stall when end > fault.AtByte && !_stalled:
                _stalled = true;
                var before = (int)Math.Max(0, fault.AtByte - start);
                await inner.WriteAsync(buffer[..before], ct);
                await inner.FlushAsync(ct);
                using (var either = CancellationTokenSource.CreateLinkedTokenSource(ct, context.RequestAborted))
                    await Task.Delay(fault.Duration, either.Token);
                await inner.WriteAsync(buffer[before..], ct);
                break;
            // The byte is flipped in a copy because the buffer belongs to the caller. An offset
            // past the end of the body changes nothing.
            case FaultKind.Corrupt when fault.AtByte >= start && fault.AtByte < end:
                var copy = buffer.ToArray();
                copy[fault.AtByte - start] ^= 0xFF;
                await inner.WriteAsync(copy, ct);
                break;
            default:
                await inner.WriteAsync(buffer, ct);
                break;
        }
        // Reached only after a completed write; a cut or failed one throws first and leaves the
        // count as it was.
        _written = end;
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken ct) =>
        WriteAsync(buffer.AsMemory(offset, count), ct).AsTask();

    public override void Write(byte[] buffer, int offset, int count) => WriteAsync(buffer, offset, count, default).GetAwaiter().GetResult();
    public override void Flush() => inner.Flush();
    public override Task FlushAsync(CancellationToken ct) => inner.FlushAsync(ct);
    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => _written; set => throw new NotSupportedException(); }
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
}
