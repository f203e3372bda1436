/*
 * Checks CQue, the bounded first-in, first-out packet queue, directly and on one thread. Packets
 * are pushed with a protocol, a body and a length, and come out either as a copy through Pop or in
 * a shared buffer through PopProtocol and GetPacket. Bodies filled with a single value make it
 * visible which packet a buffer holds.
 */
namespace Planetsmith.Net.Tests;

public class CQueTests
{
    private static byte[] Body(int value, int length)
    {
        var body = new byte[length];
        Array.Fill(body, (byte)value);
        return body;
    }

    /// <summary>
    /// Pushes 100 and 101 meet a full queue and are dropped without an exception. Taking packet 1
    /// frees one place, which 102 gets, so the rest comes out as 2 to 99 and then 102.
    /// </summary>
    [Fact]
    public void Holds99PacketsDropsThe100thAndTakesOneMoreAfterATake()
    {
        var queue = new CQue();
        for (uint i = 1; i <= 100; i++)
        {
            queue.Push(i, Body((int)i, 4), 4);
        }
        queue.Push(101, Body(101, 4), 4);

        Assert.True(queue.PopProtocol(out uint first, out _));
        Assert.Equal(1u, first);
        queue.Push(102, Body(102, 4), 4);

        var taken = new List<uint>();
        while (queue.PopProtocol(out uint protocol, out uint length))
        {
            Assert.Equal(4u, length);
            Assert.Equal((byte)protocol, queue.GetPacket()[0]);
            taken.Add(protocol);
        }
        Assert.Equal([.. Enumerable.Range(2, 98).Select(i => (uint)i), 102u], taken);
        Assert.True(queue.IsEmpty());
    }

    /// <summary>
    /// At most three packets are held at a time, so nothing is dropped while 1000 pushes run
    /// through the slots about ten times.
    /// </summary>
    [Fact]
    public void IndicesWrapAroundManyTimesInOrder()
    {
        var queue = new CQue();
        for (uint i = 0; i < 1000; i++)
        {
            queue.Push(i, Body((int)i, 3), 3);
            if (i % 3 == 2)
            {
                for (uint j = i - 2; j <= i; j++)
                {
                    Assert.True(queue.Pop(out uint protocol, out byte[] data, out uint length));
                    Assert.Equal((j, (byte)j, 3u), (protocol, data[0], length));
                }
            }
        }
    }

    [Fact]
    public void TakingFromAnEmptyQueueGivesZeroOutputs()
    {
        var queue = new CQue();
        Assert.False(queue.Pop(out uint protocol, out byte[] data, out uint length));
        Assert.Equal((0u, 0u, 1), (protocol, length, data.Length));
        Assert.False(queue.Pop());
        Assert.False(queue.PopProtocol(out protocol, out length));
        Assert.Equal((0u, 0u), (protocol, length));

        queue.Push(7, Body(9, 2), 2);
        Assert.True(queue.PopProtocol());
        Assert.False(queue.PopProtocol());
        // The failed second take leaves protocol 7 and size 2 of the last packet in place.
        Assert.Equal((7u, 2u), (queue.GetProtocol(), queue.GetDataSize()));
    }

    [Fact]
    public void PopHandsOutACopyOfTheWholeSlot()
    {
        var queue = new CQue();
        queue.Push(5, Body(1, 10), 10);
        queue.Push(6, Body(2, 3), 3);
        Assert.True(queue.Pop());
        Assert.True(queue.Pop(out _, out byte[] data, out uint length));
        Assert.Equal(CQue.MAX_QUE_DATA_LENGTH, data.Length);
        Assert.Equal(3u, length);
        Assert.Equal(Body(2, 3), data[..3]);
        // The caller may keep this array, since it is not the shared buffer that later takes write
        // to.
        Assert.NotSame(queue.GetPacket(), data);
    }

    [Fact]
    public void PopProtocolReusesOutDataAndKeepsBytesBehindAShorterBody()
    {
        var queue = new CQue();
        queue.Push(1, Body(0xAA, 8), 8);
        queue.Push(2, Body(0xBB, 3), 3);
        byte[] outData = queue.GetPacket();

        Assert.True(queue.PopProtocol());
        Assert.True(queue.PopProtocol());
        Assert.Same(outData, queue.GetPacket());
        Assert.Equal((2u, 3u), (queue.GetProtocol(), queue.GetDataSize()));
        // The 3 bytes of the second body overwrite only the start of the 8 from the first, so a
        // reader must stop at GetDataSize.
        Assert.Equal([0xBB, 0xBB, 0xBB, 0xAA, 0xAA, 0xAA, 0xAA, 0xAA, 0], outData[..9]);
    }

    [Fact]
    public void ABodyLargerThanASlotIsRefused()
    {
        var queue = new CQue();
        // The length argument decides, not the array: 3073 is one more than a slot holds.
        Assert.Throws<ArgumentOutOfRangeException>(() => queue.Push(1, new byte[4000], 3073));
        queue.Push(1, new byte[3072], 3072);
        Assert.True(queue.Pop());
    }
}
