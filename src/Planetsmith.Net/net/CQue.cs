namespace Planetsmith.Net;

/// <summary>One slot of <see cref="CQue"/>: a body buffer allocated when the slot is first filled, its length and protocol.</summary>
public struct QUEUE_DATA
{
    public byte[] data;
    public uint length;
    public uint protocol;
}

/// <summary>
/// Fixed ring of received packets handed from the reading thread (the only producer) to the
/// owner's thread (the only consumer). One slot always stays free, so it holds at most 99 packets;
/// a packet pushed into a full queue is dropped. Every operation holds the queue's lock.
/// </summary>
public sealed class CQue
{
    public const ushort MAX_QUE = 100;
    public const ushort MAX_QUE_DATA_LENGTH = 3072;

    private readonly Lock thisLock = new();
    private readonly QUEUE_DATA[] queue = new QUEUE_DATA[MAX_QUE];
    private uint queueHead;
    private uint queueTail;
    private byte[]? outData;
    private uint outProtocol;
    private uint outDataLength;

    public CQue() => Start();

    /// <summary>
    /// Empties the queue and gives every slot a fresh body buffer, made when the slot is first
    /// filled: a queue that is never filled costs no slot memory.
    /// </summary>
    public void Start()
    {
        lock (thisLock)
        {
            queueHead = 0;
            queueTail = 0;
            Array.Clear(queue);
        }
    }

    /// <summary>Copies the first <paramref name="dataLength"/> bytes into the next slot; drops the packet when full.</summary>
    public void Push(uint protocol, byte[] data, uint dataLength) => Push(protocol, data.AsSpan(0, (int)dataLength));

    /// <summary>Copies <paramref name="body"/> into the next slot; drops the packet when full.</summary>
    public void Push(uint protocol, ReadOnlySpan<byte> body)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(body.Length, MAX_QUE_DATA_LENGTH, nameof(body));
        lock (thisLock)
        {
            uint next = (queueTail + 1) % MAX_QUE;
            if (next == queueHead)
            {
                return;
            }
            ref QUEUE_DATA slot = ref queue[next];
            slot.data ??= new byte[MAX_QUE_DATA_LENGTH];
            slot.protocol = protocol;
            slot.length = (uint)body.Length;
            body.CopyTo(slot.data);
            queueTail = next;
        }
    }

    /// <summary>Takes the oldest packet; <paramref name="data"/> is a new copy of its whole slot.</summary>
    public bool Pop(out uint protocol, out byte[] data, out uint dataLength)
    {
        lock (thisLock)
        {
            if (!TryTake(out int slot))
            {
                protocol = 0;
                data = new byte[1];
                dataLength = 0;
                return false;
            }
            protocol = queue[slot].protocol;
            data = (byte[])queue[slot].data.Clone();
            dataLength = queue[slot].length;
            return true;
        }
    }

    /// <summary>Discards the oldest packet.</summary>
    public bool Pop()
    {
        lock (thisLock)
        {
            return TryTake(out _);
        }
    }

    /// <summary>
    /// Takes the oldest packet into <see cref="GetPacket"/>'s buffer. Only the body's bytes are
    /// copied: bytes behind it keep what longer packets left there.
    /// </summary>
    public bool PopProtocol(out uint protocol, out uint dataLength)
    {
        lock (thisLock)
        {
            if (!TryTake(out int slot))
            {
                protocol = 0;
                dataLength = 0;
                return false;
            }
            protocol = queue[slot].protocol;
            dataLength = queue[slot].length;
            queue[slot].data.AsSpan(0, (int)dataLength).CopyTo(GetPacket());
            return true;
        }
    }

    /// <summary>Takes the oldest packet into <see cref="GetPacket"/>, <see cref="GetProtocol"/> and <see cref="GetDataSize"/>.</summary>
    public bool PopProtocol()
    {
        lock (thisLock)
        {
            if (!PopProtocol(out uint protocol, out uint dataLength))
            {
                return false;
            }
            outProtocol = protocol;
            outDataLength = dataLength;
            return true;
        }
    }

    public bool IsEmpty()
    {
        lock (thisLock)
        {
            return queueHead == queueTail;
        }
    }

    /// <summary>Body of the packet taken last by <see cref="PopProtocol()"/>; the owner's thread only.</summary>
    public byte[] GetPacket() => outData ??= new byte[MAX_QUE_DATA_LENGTH];

    public uint GetProtocol()
    {
        lock (thisLock)
        {
            return outProtocol;
        }
    }

    public uint GetDataSize()
    {
        lock (thisLock)
        {
            return outDataLength;
        }
    }

    // Caller holds the lock.
    private bool TryTake(out int slot)
    {
        if (queueHead == queueTail)
        {
            slot = 0;
            return false;
        }
        queueHead = (queueHead + 1) % MAX_QUE;
        slot = (int)queueHead;
        return true;
    }
}
