using System.Buffers;
using System.Buffers.Binary;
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

    // Frame, all numbers uint32 little-endian; bytes from offset 4 to the end are enciphered:
    //   [0..4)   total length, header included
    //   [4..8)   packet number
    //   [8..12)  protocol number
    //   [12..)   body
    public const int HeaderLength = 12;
    private const int NumberOffset = 4;
    private const int ProtocolOffset = 8;

    /// <summary>The largest body a send accepts (the frame stays below 4096 bytes).</summary>
    public const int MaxSendBodyLength = MAX_BUFFER_LENGTH - 1 - HeaderLength;

    private uint mCurrentPacketNumber;
    private int mRemainLength;
    private uint mLastReadPacketNumber;

    /// <summary>True: an asynchronous read chain fills the queue; false: the owner calls <see cref="OnRead"/>.</summary>
    public bool useAsync = true;

    private readonly CQue readQue = new();
    private readonly byte[] mPacketBuffer = new byte[MAX_BUFFER_LENGTH];
    private readonly byte[] mReadPacket = new byte[MAX_BUFFER_LENGTH];
    private readonly byte[] mReadBuffer = new byte[MAX_BUFFER_LENGTH];
    private volatile bool writeError;

    // Plain frame being sent. Only the send side uses it: the receive side deciphers in place,
    // so the reading thread and the owner never share a scratch buffer.
    private readonly byte[] TempBuffer = new byte[MAX_BUFFER_LENGTH];
    private readonly CCrypt rcrypt;
    private readonly CCrypt wcrypt;
    private readonly ILogger logger;
    private int mReadPacketLength;

    public PacketSession(NetSettings settings, ILogger? logger = null)
    {
        rcrypt = new CCrypt(settings);
        wcrypt = new CCrypt(settings);
        this.logger = logger ?? NullLogger.Instance;
    }

    /// <summary>The connection's byte stream, set once connected.</summary>
    public NetworkStream? NStream { get; set; }

    public bool GetError() => writeError;

    /// <summary>Body of the frame extracted last, from offset 0, zero behind it.</summary>
    public byte[] GetReadPacket() => mReadPacket;

    public CQue GetReadQue() => readQue;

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
        int size = (int)packetLength + HeaderLength;
        mCurrentPacketNumber++;

        var plain = TempBuffer.AsSpan(0, size);
        BinaryPrimitives.WriteUInt32LittleEndian(plain, (uint)size);
        BinaryPrimitives.WriteUInt32LittleEndian(plain[NumberOffset..], mCurrentPacketNumber);
        BinaryPrimitives.WriteUInt32LittleEndian(plain[ProtocolOffset..], protocol);
        packet.AsSpan(0, (int)packetLength).CopyTo(plain[HeaderLength..]);

        // A frame of its own per write: writes may still be under way when the next one starts.
        byte[] frame = ArrayPool<byte>.Shared.Rent(size);
        plain[..NumberOffset].CopyTo(frame);
        wcrypt.Source = TempBuffer;
        wcrypt.Dest = frame;
        wcrypt.Encrypt(NumberOffset, (uint)(size - NumberOffset));

        var stream = NStream;
        if (stream is null || !stream.CanWrite)
        {
            ArrayPool<byte>.Shared.Return(frame);
            return true;
        }
        try
        {
            if (useAsync)
            {
                var write = stream.WriteAsync(frame.AsMemory(0, size));
                if (write.IsCompletedSuccessfully)
                {
                    write.GetAwaiter().GetResult();
                    ArrayPool<byte>.Shared.Return(frame);
                }
                else
                {
                    _ = OnAsyncWrite(write, frame);
                }
            }
            else
            {
                try
                {
                    stream.Write(frame, 0, size);
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(frame);
                }
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or InvalidOperationException)
        {
            writeError = true;
            NetLog.WritePacketError(logger, e);
        }
        return true;
    }

    private async Task OnAsyncWrite(ValueTask write, byte[] frame)
    {
        try
        {
            await write.ConfigureAwait(false);
        }
        catch (Exception e)
        {
            writeError = true;
            NetLog.WritePacketError(logger, e);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(frame);
        }
    }

    /// <summary>In asynchronous mode, starts the read chain that fills the queue; otherwise does nothing.</summary>
    public void StartAsync()
    {
        if (useAsync && NStream is { } stream)
        {
            // Even the first read completes on the I/O pool, never on the owner's thread.
            _ = Task.Run(() => ReadChainAsync(stream));
        }
    }

    private async Task ReadChainAsync(NetworkStream stream)
    {
        while (true)
        {
            int dataLength;
            try
            {
                dataLength = await stream.ReadAsync(mReadBuffer.AsMemory(0, FreeSpace)).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                ReadFailed(e);
                return;
            }
            if (!OnAsyncRead(stream, dataLength))
            {
                return;
            }
        }
    }

    // Completion of one asynchronous read: queues every whole frame. False ends the chain.
    private bool OnAsyncRead(NetworkStream stream, int dataLength)
    {
        if (dataLength == 0)
        {
            // The peer closed its side: no read can bring more bytes.
            ReadFailed(null);
            return false;
        }
        try
        {
            Append(dataLength);
            QueueWholeFrames();
        }
        catch (InvalidDataException e)
        {
            ReadFailed(e);
            return false;
        }
        if (!stream.CanRead)
        {
            writeError = true;
            return false;
        }
        return true;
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
    /// One blocking read appended to the reassembly buffer. A failed or empty read appends
    /// nothing (<paramref name="dataLength"/> 0), sets the error flag and is logged.
    /// </summary>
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
            int read = stream.Read(mReadBuffer, 0, FreeSpace);
            if (read == 0)
            {
                ReadFailed(null);
                return;
            }
            Append(read);
            dataLength = read;
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
        {
            ReadFailed(e);
        }
    }

    // Reads never ask for more than fits behind the held bytes, so nothing read is ever discarded.
    // After extraction a partial frame is shorter than the buffer, so there is always room.
    private int FreeSpace => MAX_BUFFER_LENGTH - mRemainLength;

    private void Append(int dataLength)
    {
        mReadBuffer.AsSpan(0, dataLength).CopyTo(mPacketBuffer.AsSpan(mRemainLength));
        mRemainLength += dataLength;
    }

    private void ReadFailed(Exception? failure)
    {
        writeError = true;
        NetLog.ReadPacketError(logger, failure);
    }

    private void QueueWholeFrames()
    {
        while (NextPacket(out uint protocol, out uint packetLength))
        {
            readQue.Push(protocol, mReadPacket, packetLength);
        }
    }

    /// <summary>
    /// Extracts the next whole frame into <see cref="GetReadPacket"/>, going on past frames dropped as
    /// not newer: false means no whole frame is left. For owners that handle packets without the queue.
    /// </summary>
    /// <exception cref="InvalidDataException">A frame length too short for the header, or a body larger than a queue slot.</exception>
    public bool NextPacket(out uint protocol, out uint packetLength)
    {
        Extracted result;
        while ((result = Extract(out protocol, out packetLength)) == Extracted.Dropped)
        {
        }
        return result == Extracted.Packet;
    }

    /// <summary>
    /// Extracts the next whole frame into <see cref="GetReadPacket"/>. False while the frame is
    /// incomplete, and for a frame whose number is not newer than the last accepted (it is consumed).
    /// </summary>
    /// <exception cref="InvalidDataException">A frame length too short for the header, or a body larger than a queue slot.</exception>
    public bool GetPacket(out uint protocol, out uint packetLength) =>
        Extract(out protocol, out packetLength) == Extracted.Packet;

    private enum Extracted
    {
        None,
        Packet,
        Dropped,
    }

    private Extracted Extract(out uint protocol, out uint packetLength)
    {
        protocol = 0;
        packetLength = 0;
        if (mRemainLength < 4)
        {
            return Extracted.None;
        }
        int length = BinaryPrimitives.ReadInt32LittleEndian(mPacketBuffer);
        if (length < 1 || length > MAX_BUFFER_LENGTH)
        {
            // No frame can start here; take the next bytes received as the start of a new one.
            mRemainLength = 0;
            return Extracted.None;
        }
        if (length < HeaderLength)
        {
            throw new InvalidDataException($"Frame length {length} is shorter than the {HeaderLength}-byte header.");
        }
        if (length - HeaderLength > CQue.MAX_QUE_DATA_LENGTH)
        {
            throw new InvalidDataException(
                $"Frame body of {length - HeaderLength} bytes is larger than the {CQue.MAX_QUE_DATA_LENGTH}-byte queue slot.");
        }
        if (mRemainLength < length)
        {
            return Extracted.None;
        }

        rcrypt.Source = mPacketBuffer;
        rcrypt.Dest = mPacketBuffer;
        rcrypt.Decrypt(NumberOffset, (uint)(length - NumberOffset));
        var frame = mPacketBuffer.AsSpan(0, length);
        uint number = BinaryPrimitives.ReadUInt32LittleEndian(frame[NumberOffset..]);
        uint frameProtocol = BinaryPrimitives.ReadUInt32LittleEndian(frame[ProtocolOffset..]);
        int bodyLength = length - HeaderLength;

        frame[HeaderLength..].CopyTo(mReadPacket);
        if (bodyLength < mReadPacketLength)
        {
            mReadPacket.AsSpan(bodyLength, mReadPacketLength - bodyLength).Clear();
        }
        mReadPacketLength = bodyLength;

        mRemainLength -= length;
        mPacketBuffer.AsSpan(length, mRemainLength).CopyTo(mPacketBuffer);

        if (number <= mLastReadPacketNumber)
        {
            return Extracted.Dropped;
        }
        mLastReadPacketNumber = number;
        protocol = frameProtocol;
        packetLength = (uint)bodyLength;
        return Extracted.Packet;
    }
}
