/*
 * Leaves derived bodies one read path to implement, the Memory overload of ReadAsync, while
 * synchronous reads, seeking and writing throw.
 */
namespace Zumvo.Engine.Tests.Http;

/// <summary>Base of the test answer bodies: a stream read only through <see cref="Stream.ReadAsync(Memory{byte}, CancellationToken)"/>.</summary>
internal abstract class ReadOnlyBody : Stream
{
    /// <summary>
    /// Forwards array reads to the Memory overload. A derived class must override that one, because
    /// Stream's own version calls back into this method and the two would recurse.
    /// </summary>
    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
