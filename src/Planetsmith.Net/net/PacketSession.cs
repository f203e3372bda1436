using System.Buffers;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Planetsmith.Net;

/// <summary>
/// Numbered, enciphered packets over one TCP connection: frames and sends bodies, reassembles
/// received bytes into frames, drops frames that are not newer than the last accepted one and
/// queues the rest in <see cref="GetReadQue"/>.
/// </summary>
/// <remarks>
/// <see cref="WritePacket"/> and the taking from the queue run on the owner's thread. In
/// asynchronous mode the receive side runs on I/O pool threads, one read at a time; in polling
/// mode everything runs on the owner's thread inside <see cref="OnRead"/>. Failures of the
/// connection set <see cref="GetError"/> and write a dated log line; they are not thrown.
/// </remarks>
public sealed class PacketSession
{
    public const int MAX_BUFFER_LENGTH = 4096;

    public const int HeaderLength = PacketFrame.HeaderLength;

    /// <summary>The largest body a send accepts (the frame stays below 4096 bytes).</summary>
    public const int MaxSendBodyLength = MAX_BUFFER_LENGTH - 1 - HeaderLength;

    private uint mCurrentPacketNumber;
    private uint mLastReadPacketNumber;

    /// <summary>True: an asynchronous read chain fills the queue and sends go through a writer on the pool; false: the owner calls <see cref="OnRead"/> and sends block.</summary>
    public bool useAsync = true;

    // Buffers are taken when first needed: a connection that only waits holds none of them, and
    // one that never queues (the echo server) never makes the queue's slots.
    private CQue? readQue;
    private readonly FrameReassembler received = new(MAX_BUFFER_LENGTH, pooled: true);
    private byte[]? mReadPacket;
    private int mReadPacketLength;
    private SendQueue? sendQueue;
    private int failure;
    private readonly CCrypt rcrypt;
    private readonly CCrypt wcrypt;
    private readonly ILogger logger;
    private long discardedBytes;
    private long droppedPackets;

    public PacketSession(NetSettings settings, ILogger? logger = null)
    {
        rcrypt = new CCrypt(settings);
        wcrypt = new CCrypt(settings);
        this.logger = logger ?? NullLogger.Instance;
    }

    /// <summary>The connection's byte stream, set once connected.</summary>
    public NetworkStream? NStream { get; set; }

    public bool GetError() => Failure != TransportFailure.None;

    /// <summary>What ended the connection, if anything did; the first failure is kept.</summary>
    public TransportFailure Failure => (TransportFailure)Volatile.Read(ref failure);

    /// <summary>Body of the frame extracted last by <see cref="GetPacket"/> or <see cref="NextPacket"/>, from offset 0, zero behind it.</summary>
    public byte[] GetReadPacket() => mReadPacket ??= new byte[MAX_BUFFER_LENGTH];

    // The reading thread and the owner may both be first to ask.
    public CQue GetReadQue() => LazyInitializer.EnsureInitialized(ref readQue);

    /// <summary>
    /// Received bytes thrown away because their length field could start no frame (outside 1
    /// to 4096): a sign that the two ends do not speak the same transport.
    /// </summary>
    public long DiscardedBytes => Interlocked.Read(ref discardedBytes);

    /// <summary>Bytes received that are not yet a whole frame.</summary>
    internal int HeldBytes => received.HeldLength;

    /// <summary>Whole frames dropped because their number was not newer than the last one accepted.</summary>
    public long DroppedPackets => Interlocked.Read(ref droppedPackets);

    /// <summary>What ended the receive side, if anything did: a failed read or a frame that cannot be taken in.</summary>
    public Exception? ReadFailure { get; private set; }

    /// <summary>Bytes sent in asynchronous mode that the connection has not yet taken.</summary>
    public int QueuedSendBytes => sendQueue?.Queued ?? 0;

    /// <summary>
    /// Frames, enciphers and sends the first <paramref name="packetLength"/> bytes of
    /// <paramref name="packet"/> under the next packet number. False, with nothing sent and no
    /// number used, for an absent body, a body longer than <see cref="MaxSendBodyLength"/> or a
    /// length beyond the array. A failed send is not reported here but through <see cref="GetError"/>.
    /// </summary>
    public bool WritePacket(uint protocol, byte[]? packet, uint packetLength)
    {
        if (packet is null || packetLength > MaxSendBodyLength || packetLength > packet.Length)
        {
            return false;
        }
        return WritePacket(protocol, packet.AsSpan(0, (int)packetLength));
    }

    /// <summary>Sends <paramref name="body"/> as <see cref="WritePacket(uint, byte[], uint)"/> does; false for a body longer than <see cref="MaxSendBodyLength"/>.</summary>
    public bool WritePacket(uint protocol, ReadOnlySpan<byte> body)
    {
        if (body.Length > MaxSendBodyLength)
        {
            return false;
        }
        int size = body.Length + HeaderLength;
        uint number = ++mCurrentPacketNumber;
        var stream = NStream;
        if (stream is null || !stream.CanWrite)
        {
            return true;
        }
        if (useAsync)
        {
            // The writer may still be sending earlier frames; this one queues behind them.
            var queue = sendQueue ??= new SendQueue(stream, SendFailed);
            PacketFrame.Write(queue.BeginAppend(size), number, protocol, body, wcrypt);
            queue.EndAppend(size);
            return true;
        }
        byte[] frame = ArrayPool<byte>.Shared.Rent(size);
        try
        {
            PacketFrame.Write(frame, number, protocol, body, wcrypt);
            stream.Write(frame, 0, size);
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or InvalidOperationException)
        {
            SendFailed(e);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(frame);
        }
        return true;
    }

    private void SendFailed(Exception reason)
    {
        Fail(TransportFailure.SendFailed);
        NetLog.WritePacketError(logger, reason);
    }

    private void Fail(TransportFailure reason) => Interlocked.CompareExchange(ref failure, (int)reason, (int)TransportFailure.None);

    /// <summary>
    /// True once every byte sent in asynchronous mode is taken by the connection, or at most
    /// <paramref name="limit"/> of them wait; false when more stay waiting for <paramref name="patience"/>.
    /// </summary>
    public Task<bool> WaitForSendRoomAsync(int limit, TimeSpan patience, CancellationToken cancellation) =>
        sendQueue?.WaitForRoomAsync(limit, patience, cancellation) ?? Task.FromResult(true);

    /// <summary>
    /// Runs <paramref name="close"/> once the frames sent in asynchronous mode are written, or
    /// after <paramref name="patience"/> if the peer does not take them; at once when none wait.
    /// </summary>
    public void CloseWhenSent(Action close, TimeSpan patience)
    {
        if (sendQueue is { } queue)
        {
            queue.CloseWhenWritten(close, patience);
        }
        else
        {
            close();
        }
    }

    /// <summary>In asynchronous mode, starts the read chain that fills the queue; otherwise does nothing.</summary>
    public void StartAsync()
    {
        if (useAsync && NStream is { } stream)
        {
            // Even the first read completes on the I/O pool, never on the owner's thread; queued
            // for any pool thread, not behind an owner that is itself a pool thread and busy.
            _ = Task.Factory.StartNew(
                () => ReadChainAsync(stream),
                CancellationToken.None,
                TaskCreationOptions.PreferFairness | TaskCreationOptions.DenyChildAttach,
                TaskScheduler.Default);
        }
    }

    private async Task ReadChainAsync(NetworkStream stream)
    {
        while (await FillAsync(stream, async: true).ConfigureAwait(false) > 0)
        {
            try
            {
                QueueWholeFrames();
            }
            catch (InvalidDataException e)
            {
                ReadFailed(TransportFailure.OutOfStep, e);
                return;
            }
        }
    }

    /// <summary>
    /// Polling mode: reads what the connection has waiting and queues every whole frame.
    /// </summary>
    /// <exception cref="InvalidDataException">A frame length too short for the header, or a body larger than a queue slot.</exception>
    public void OnRead()
    {
        var stream = NStream;
        while (stream is not null && stream.DataAvailable)
        {
            ReadForEventSelect(out int dataLength);
            if (dataLength == 0)
            {
                return;
            }
            QueueWholeFrames();
        }
    }

    /// <summary>
    /// One blocking read into the reassembly buffer behind the held bytes. A failed or empty
    /// read appends nothing (<paramref name="dataLength"/> 0), sets the error flag and is logged.
    /// </summary>
    public void ReadForEventSelect(out int dataLength) =>
        // Without async the read completes before the call returns.
        dataLength = NStream is { } stream ? FillAsync(stream, async: false).GetAwaiter().GetResult() : 0;

    // One read behind the held bytes, blocking or not, on the one path both modes share: the
    // count read, or 0 once the receive side has ended (its reason set and logged).
    private async ValueTask<int> FillAsync(NetworkStream stream, bool async)
    {
        try
        {
            int read = await received.ReadAsync(stream, async).ConfigureAwait(false);
            if (read == 0)
            {
                // The peer closed its side: no read can bring more bytes.
                ReadFailed(TransportFailure.PeerClosed, null);
            }
            return read;
        }
        catch (Exception e) when (async || e is IOException or SocketException or ObjectDisposedException)
        {
            ReadFailed(e is IOException { InnerException: SocketException { SocketErrorCode: SocketError.ConnectionReset } }
                ? TransportFailure.PeerClosed
                : TransportFailure.ReadFailed, e);
            return 0;
        }
    }

    private void ReadFailed(TransportFailure reason, Exception? cause)
    {
        // Before the flag, whose interlocked write makes the reason visible to whoever sees the flag.
        ReadFailure ??= cause ?? new EndOfStreamException("The peer closed the connection.");
        Fail(reason);
        NetLog.ReadPacketError(logger, cause);
    }

    private void QueueWholeFrames()
    {
        var queue = GetReadQue();
        while (TryReadPacket(out uint protocol, out var body))
        {
            queue.Push(protocol, body);
        }
    }

    /// <summary>
    /// Takes the next whole frame, going on past frames dropped as not newer, and hands its body
    /// back as a slice of the reassembly buffer, valid until the next call on the receive side.
    /// False when no whole frame is left. For owners that handle packets without the queue.
    /// </summary>
    /// <exception cref="InvalidDataException">A frame length too short for the header, or a body larger than a queue slot.</exception>
    public bool TryReadPacket(out uint protocol, out ReadOnlySpan<byte> body)
    {
        Extracted result;
        while ((result = Extract(out protocol, out body)) == Extracted.Dropped)
        {
        }
        return result == Extracted.Packet;
    }

    /// <summary>
    /// Extracts the next whole frame into <see cref="GetReadPacket"/>, going on past frames dropped as
    /// not newer: false means no whole frame is left.
    /// </summary>
    /// <exception cref="InvalidDataException">A frame length too short for the header, or a body larger than a queue slot.</exception>
    public bool NextPacket(out uint protocol, out uint packetLength)
    {
        bool taken = TryReadPacket(out protocol, out var body);
        packetLength = taken ? CopyToReadPacket(body) : 0;
        return taken;
    }

    /// <summary>
    /// Extracts the next whole frame into <see cref="GetReadPacket"/>. False while the frame is
    /// incomplete, and for a frame whose number is not newer than the last accepted (it is consumed).
    /// </summary>
    /// <exception cref="InvalidDataException">A frame length too short for the header, or a body larger than a queue slot.</exception>
    public bool GetPacket(out uint protocol, out uint packetLength)
    {
        bool taken = Extract(out protocol, out var body) == Extracted.Packet;
        packetLength = taken ? CopyToReadPacket(body) : 0;
        return taken;
    }

    private uint CopyToReadPacket(ReadOnlySpan<byte> body)
    {
        var target = GetReadPacket();
        body.CopyTo(target);
        if (body.Length < mReadPacketLength)
        {
            target.AsSpan(body.Length, mReadPacketLength - body.Length).Clear();
        }
        mReadPacketLength = body.Length;
        return (uint)body.Length;
    }

    private enum Extracted
    {
        None,
        Packet,
        Dropped,
    }

    private Extracted Extract(out uint protocol, out ReadOnlySpan<byte> body)
    {
        protocol = 0;
        body = default;
        if (!PacketFrame.TryReadFrame(received.Held, rcrypt, out int consumed, out uint number, out uint frameProtocol, out var frameBody))
        {
            if (consumed > 0)
            {
                // No frame can start here; take the next bytes received as the start of a new one.
                Interlocked.Add(ref discardedBytes, received.DiscardHeld());
            }
            received.ReleaseIfEmpty();
            return Extracted.None;
        }
        // The body stays where it lies until the next read.
        received.Consume(consumed);
        if (number <= mLastReadPacketNumber)
        {
            Interlocked.Increment(ref droppedPackets);
            return Extracted.Dropped;
        }
        mLastReadPacketNumber = number;
        protocol = frameProtocol;
        body = frameBody;
        return Extracted.Packet;
    }
}
