using System.Net.Sockets;

namespace Planetsmith.Net;

/// <summary>Receiver of stream-mode data: the session's own buffer, valid only during the call, and how many of its bytes count.</summary>
public delegate void FRead(byte[] buffer, int size);

/// <summary>
/// Stream-mode transport: no cipher, no numbers, no queue. Sends packets with an 8-byte header
/// and hands received bytes to a callback, raw or framed. Polling only, on the owner's thread.
/// Failures only set <see cref="GetError"/>.
/// </summary>
public sealed class StreamPacketSession(NetSettings settings)
{
    public const int MAX_BUFFER_LENGTH = 20000;

    /// <summary>Both headers' length (see <see cref="StreamFrame"/>).</summary>
    public const int HeaderLength = StreamFrame.HeaderLength;
    public const int SendBufferLength = 1024;
    public const int MaxSendBodyLength = SendBufferLength - HeaderLength;

    // Held bytes are mPacketBuffer[mFrameStart .. mFrameStart + mRemainLength); they move to the
    // start only before the next read.
    private int mRemainLength;
    private int mFrameStart;
    private FRead? fRead;

    /// <summary>The mode given at connect; only polling (false) sends and reads.</summary>
    public bool useAsync;

    private readonly byte[] mPacketBuffer = new byte[MAX_BUFFER_LENGTH];
    private readonly byte[] mReadPacket = new byte[MAX_BUFFER_LENGTH];
    private readonly byte[] mReadBuffer = new byte[MAX_BUFFER_LENGTH];
    private readonly byte[] TempBuffer = new byte[SendBufferLength];
    private bool writeError;
    private readonly uint marker = settings.StreamMarker;
    private int mReadPacketLength;

    public NetworkStream? NStream { get; set; }

    public bool GetError() => writeError;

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
            writeError = true;
        }
        return true;
    }

    /// <summary>Raw reading: every chunk the connection has waiting goes to the callback as read.</summary>
    public void OnReadSimple()
    {
        var stream = NStream;
        while (DataAvailable(stream))
        {
            try
            {
                int read = stream!.Read(mReadBuffer, 0, mReadBuffer.Length);
                if (read == 0)
                {
                    writeError = true;
                    continue;
                }
                fRead?.Invoke(mReadBuffer, read);
            }
            catch (Exception)
            {
                // A failing consumer (such as a missing decoder) must not stop the polling.
                writeError = true;
            }
        }
    }

    /// <summary>Framed reading: every whole frame waiting goes to the callback as its body.</summary>
    public void OnRead()
    {
        var stream = NStream;
        while (DataAvailable(stream))
        {
            ReadForEventSelect(out int dataLength);
            if (dataLength == 0)
            {
                return;
            }
            while (GetPacket(out _, out int packetLength))
            {
                fRead?.Invoke(mReadPacket, packetLength);
            }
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
                writeError = true;
            }
            return false;
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
        {
            writeError = true;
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
            if (mFrameStart > 0)
            {
                mPacketBuffer.AsSpan(mFrameStart, mRemainLength).CopyTo(mPacketBuffer);
                mFrameStart = 0;
            }
            // Never more than fits behind the held bytes, so nothing read is discarded.
            int read = stream.Read(mPacketBuffer, mRemainLength, MAX_BUFFER_LENGTH - mRemainLength);
            if (read == 0)
            {
                writeError = true;
                return;
            }
            mRemainLength += read;
            dataLength = read;
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
        {
            writeError = true;
        }
    }

    /// <summary>Extracts the next whole frame into the callback buffer; false while it is incomplete.</summary>
    public bool GetPacket(out int protocol, out int packetLength)
    {
        packetLength = 0;
        var held = mPacketBuffer.AsSpan(mFrameStart, mRemainLength);
        if (!StreamFrame.TryReadFrame(held, MAX_BUFFER_LENGTH - HeaderLength, out int consumed, out protocol, out var body))
        {
            if (consumed > 0)
            {
                // Such a frame can never be held: the stream is out of step, so drop what is held.
                writeError = true;
                mRemainLength = 0;
                mFrameStart = 0;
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

        mFrameStart += consumed;
        mRemainLength -= consumed;
        if (mRemainLength == 0)
        {
            mFrameStart = 0;
        }
        return true;
    }
}
