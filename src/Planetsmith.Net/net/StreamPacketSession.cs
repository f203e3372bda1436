using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Planetsmith.Net;

/// <summary>Receiver of stream-mode data: the session's own buffer, valid only during the call, and how many of its bytes count.</summary>
public delegate void FRead(byte[] buffer, int size);

/// <summary>
/// Stream-mode transport: no cipher, no numbers, no queue. Sends packets with an 8-byte header
/// and hands received bytes to a callback, raw or framed. Polling only, on the owner's thread.
/// Failures of the connection set <see cref="GetError"/>; a failing callback is logged instead.
/// </summary>
/// <remarks>
/// A poll takes at most <see cref="MaxReadPerPoll"/> bytes, so a peer that sends faster than the
/// owner consumes slows the stream down, never the owner's frame.
/// </remarks>
public sealed class StreamPacketSession(NetSettings settings, ILogger? logger = null)
{
    public const int MAX_BUFFER_LENGTH = 20000;

    /// <summary>Both headers' length (see <see cref="StreamFrame"/>).</summary>
    public const int HeaderLength = StreamFrame.HeaderLength;
    public const int SendBufferLength = 1024;
    public const int MaxSendBodyLength = SendBufferLength - HeaderLength;

    /// <summary>The most bytes one poll reads; the rest waits in the connection for the next poll.</summary>
    public const int MaxReadPerPoll = 2 * MAX_BUFFER_LENGTH;

    private FRead? fRead;

    /// <summary>The mode given at connect; only polling (false) sends and reads.</summary>
    public bool useAsync;

    private readonly FrameReassembler received = new(MAX_BUFFER_LENGTH, pooled: false);
    private readonly byte[] mReadPacket = new byte[MAX_BUFFER_LENGTH];
    private readonly byte[] mReadBuffer = new byte[MAX_BUFFER_LENGTH];
    private readonly byte[] TempBuffer = new byte[SendBufferLength];
    private TransportFailure failure;
    private readonly uint marker = settings.StreamMarker;
    private readonly ILogger logger = logger ?? NullLogger.Instance;
    private int mReadPacketLength;
    private string? lastCallbackFailure;

    public NetworkStream? NStream { get; set; }

    public bool GetError() => failure != TransportFailure.None;

    /// <summary>What ended the connection, if anything did; the first failure is kept.</summary>
    public TransportFailure Failure => failure;

    /// <summary>The last exception the read callback threw (a missing or failing decoder, say); polling goes on after it.</summary>
    public Exception? CallbackFailure { get; private set; }

    public void SetReadCallBack(FRead? call) => fRead = call;

    /// <summary>
    /// Sends protocol, marker and the first <paramref name="packetLength"/> bytes of
    /// <paramref name="packet"/>. A failed write only sets the error flag.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The body is longer than <see cref="MaxSendBodyLength"/> bytes; nothing is sent.</exception>
    public bool WritePacket(uint protocol, byte[]? packet, uint packetLength)
    {
        if (packet is null)
        {
            return false;
        }
        ArgumentOutOfRangeException.ThrowIfGreaterThan(packetLength, (uint)MaxSendBodyLength);
        int size = StreamFrame.Write(TempBuffer, protocol, marker, packet.AsSpan(0, (int)packetLength));
        var frame = TempBuffer.AsSpan(0, size);

        var stream = NStream;
        if (useAsync || stream is null || !stream.CanWrite)
        {
            return true;
        }
        try
        {
            stream.Write(frame);
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
        {
            Fail(TransportFailure.SendFailed);
        }
        return true;
    }

    /// <summary>Raw reading: the chunks the connection has waiting go to the callback as read, up to <see cref="MaxReadPerPoll"/> bytes.</summary>
    public void OnReadSimple()
    {
        var stream = NStream;
        for (int budget = MaxReadPerPoll; budget > 0 && DataAvailable(stream);)
        {
            int read;
            try
            {
                read = stream!.Read(mReadBuffer, 0, Math.Min(mReadBuffer.Length, budget));
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
            {
                Fail(TransportFailure.ReadFailed);
                return;
            }
            if (read == 0)
            {
                Fail(TransportFailure.PeerClosed);
                return;
            }
            budget -= read;
            Deliver(mReadBuffer, read);
        }
    }

    /// <summary>Framed reading: every whole frame waiting goes to the callback as its body, up to <see cref="MaxReadPerPoll"/> bytes read.</summary>
    public void OnRead()
    {
        var stream = NStream;
        for (int budget = MaxReadPerPoll; budget > 0 && DataAvailable(stream);)
        {
            ReadForEventSelect(out int dataLength);
            if (dataLength == 0)
            {
                return;
            }
            budget -= dataLength;
            while (GetPacket(out _, out int packetLength))
            {
                Deliver(mReadPacket, packetLength);
            }
        }
    }

    // The connection is fine when the consumer fails (a missing decoder library, say): the failure
    // is logged once for each different message, and polling goes on.
    private void Deliver(byte[] buffer, int size)
    {
        try
        {
            fRead?.Invoke(buffer, size);
        }
        catch (Exception e)
        {
            CallbackFailure = e;
            string text = e.GetType().Name + ": " + e.Message;
            if (text != lastCallbackFailure)
            {
                lastCallbackFailure = text;
                NetLog.CallbackFailed(logger, e);
            }
        }
    }

    private void Fail(TransportFailure reason)
    {
        if (failure == TransportFailure.None)
        {
            failure = reason;
        }
    }

    /// <summary>
    /// True while bytes wait. A socket that polls readable with none waiting was closed or reset by
    /// the peer: that sets the error flag, as a read of 0 bytes would, so the owner learns of it on this poll.
    /// </summary>
    private bool DataAvailable(NetworkStream? stream)
    {
        if (stream is null)
        {
            return false;
        }
        try
        {
            if (stream.DataAvailable)
            {
                return true;
            }
            if (stream.Socket.Poll(0, SelectMode.SelectRead) && stream.Socket.Available == 0)
            {
                Fail(TransportFailure.PeerClosed);
            }
            return false;
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
        {
            Fail(TransportFailure.ReadFailed);
            return false;
        }
    }

    /// <summary>One blocking read into the reassembly buffer behind the held bytes; a failed or empty read counts 0 and sets the error flag.</summary>
    public void ReadForEventSelect(out int dataLength)
    {
        dataLength = 0;
        var stream = NStream;
        if (stream is null)
        {
            return;
        }
        try
        {
            // Without async the read completes before the call returns.
            dataLength = received.ReadAsync(stream, async: false).GetAwaiter().GetResult();
            if (dataLength == 0)
            {
                Fail(TransportFailure.PeerClosed);
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
        {
            Fail(TransportFailure.ReadFailed);
        }
    }

    /// <summary>Extracts the next whole frame into the callback buffer; false while it is incomplete.</summary>
    public bool GetPacket(out int protocol, out int packetLength)
    {
        packetLength = 0;
        if (!StreamFrame.TryReadFrame(received.Held, MAX_BUFFER_LENGTH - HeaderLength, out int consumed, out protocol, out var body))
        {
            if (consumed > 0)
            {
                // Such a frame can never be held: the stream is out of step, so drop what is held.
                Fail(TransportFailure.OutOfStep);
                received.DiscardHeld();
            }
            return false;
        }
        // The callback's contract is a body from offset 0 of the session's own buffer.
        body.CopyTo(mReadPacket);
        if (body.Length < mReadPacketLength)
        {
            mReadPacket.AsSpan(body.Length, mReadPacketLength - body.Length).Clear();
        }
        mReadPacketLength = body.Length;
        packetLength = body.Length;
        received.Consume(consumed);
        return true;
    }
}
