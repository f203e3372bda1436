namespace Planetsmith.Net;

/// <summary>One slot of <see cref="CQue"/>: a body buffer allocated once, its length and protocol.</summary>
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
    private readonly byte[] outData = new byte[MAX_QUE_DATA_LENGTH];
    private uint outProtocol;
    private uint outDataLength;

    public CQue() => Start();

    /// <summary>Empties the queue and gives every slot a fresh body buffer.</summary>
    public void Start()
    {
        lock (thisLock)
        {
            queueHead = 0;
            queueTail = 0;
            for (int i = 0; i < queue.Length; i++)
            {
                queue[i] = new QUEUE_DATA { data = new byte[MAX_QUE_DATA_LENGTH] };
            }
        }
    }

    /// <summary>Copies the first <paramref name="dataLength"/> bytes into the next slot; drops the packet when full.</summary>
    public void Push(uint protocol, byte[] data, uint dataLength)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(dataLength, MAX_QUE_DATA_LENGTH);
        var body = data.AsSpan(0, (int)dataLength);
        lock (thisLock)
        {
            uint next = (queueTail + 1) % MAX_QUE;
            if (next == queueHead)
            {
                return;
            }
            ref QUEUE_DATA slot = ref queue[next];
            slot.protocol = protocol;
            slot.length = dataLength;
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
            queue[slot].data.AsSpan(0, (int)dataLength).CopyTo(outData);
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

    public byte[] GetPacket() => outData;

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
