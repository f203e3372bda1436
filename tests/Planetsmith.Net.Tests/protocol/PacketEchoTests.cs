/*
 * Sends four catalogue packets through a ClientSession to a PacketEchoServer on loopback and
 * decodes the replies by protocol number. The server runs as a background task until its token is
 * cancelled, while the test polls ReadPacket until four records have arrived or ten seconds have
 * passed. The records are then checked by index, so the echoes must come back in the order of
 * sending.
 */
using System.Diagnostics;
using System.Net;
using Microsoft.Extensions.Logging.Abstractions;
using Planetsmith.GameServer;

namespace Planetsmith.Net.Tests;

/// <summary>Catalogue packets through a real session to the reference server's echo and back.</summary>
public class PacketEchoTests
{
    [Fact]
    public async Task EncodedPacketsComeBackFromTheEchoServerAndDecodeByNumber()
    {
        using var stop = new CancellationTokenSource();
        // Port 0 lets the system pick a free port; LocalEndPoint tells the client which one it
        // became.
        using var server = new PacketEchoServer(new IPEndPoint(IPAddress.Loopback, 0), NetSettings.Defaults, ServerLimits.Defaults, NullLogger.Instance);
        // The task is kept so that the end of the test can wait for it and see any exception from
        // the server.
        var run = server.RunAsync(stop.Token);
        var client = new ClientSession(NetSettings.Defaults, NullLogger.Instance);
        Assert.True(client.ConnectToServer("127.0.0.1", server.LocalEndPoint.Port, async: true));
        try
        {
            // The values go up to 31 * 7 = 217, beyond ASCII, so the block survives only if it is
            // carried as raw bytes.
            var block = Enumerable.Range(0, 32).Select(i => (byte)(i * 7)).ToArray();
            // 306 times 10 characters is 3060, which fills the QUERY field: the text is later
            // compared without padding.
            var query = string.Concat(Enumerable.Repeat("SELECT 1; ", 306));
            // The session copies each body into its frame, so the stream is free again for the next one.
            var encoder = new NStream();
            Send(client, Protocol.PT_QUERY_USER_RESULT, WritePackets.WRITE_PT_QUERY_USER_RESULT(encoder, "player01", "Player One", 1234567.5, -2.25, 3, 1, 120, 80, 4, 2, 70000));
            Send(client, Protocol.PT_DB_QUERY2, WritePackets.WRITE_PT_DB_QUERY2(encoder, 1, -7, query));
            Send(client, Protocol.PT_LOBBY_EXIT, WritePackets.WRITE_PT_LOBBY_EXIT(encoder, block));
            Send(client, Protocol.PT_BLACKJACK_GIVE_A_ONE_CARD, WritePackets.WRITE_PT_BLACKJACK_GIVE_A_ONE_CARD(encoder, 2, 0, 5, 0xC3));

            var decoder = new NStream();
            var records = new List<object>();
            var clock = Stopwatch.StartNew();
            while (records.Count < 4)
            {
                // Checked in each round, so a broken session fails at once and does not use up the
                // ten seconds.
                Assert.False(client.GetError(), "the session failed");
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "timed out waiting for the echoes");
                // False means that no complete packet is ready yet, so the loop sleeps briefly and
                // asks again.
                if (client.ReadPacket(out uint protocol, out byte[]? body, out _))
                {
                    Assert.True(ReadPackets.TryRead(decoder, protocol, body!, out var record), $"no decoder for {protocol}");
                    records.Add(record);
                }
                else
                {
                    Thread.Sleep(2);
                }
            }

            var user = Assert.IsType<S_PT_QUERY_USER_RESULT>(records[0]);
            // The field is 20 bytes long: 8 characters and 12 zeros. The name below has 10 of
            // each.
            Assert.Equal("player01" + new string('\0', 12), user.userid);
            Assert.Equal("Player One" + new string('\0', 10), user.username);
            Assert.Equal((1234567.5, -2.25, 70000), (user.money, user.save, user.distributor));
            Assert.Equal(new short[] { 3, 1, 120, 80, 4, 2 }, new[] { user.avata, user.reward, user.win, user.lose, user.cwin, user.money_channel });

            var largest = Assert.IsType<S_PT_DB_QUERY2>(records[1]);
            Assert.Equal((1, -7, query), (largest.READ, largest.SENDTO, largest.QUERY));

            Assert.Equal(block, Assert.IsType<S_PT_LOBBY_EXIT>(records[2]).username);

            var card = Assert.IsType<S_PT_BLACKJACK_GIVE_A_ONE_CARD>(records[3]);
            Assert.Equal((2, 0, 5, 0xC3), (card.slot, card.splitte, card.cardindex, card.cardnum));
        }
        finally
        {
            client.DisConnect();
            await stop.CancelAsync();
            // Cancelling only asks the server to stop. The bounded wait turns a server that hangs
            // into a test failure.
            await run.WaitAsync(TimeSpan.FromSeconds(10));
        }
    }

    /// <summary>
    /// PacketSize limits what is sent, because the reused stream's array can be longer than the
    /// current body.
    /// </summary>
    private static void Send(ClientSession client, Protocol protocol, NStream body) =>
        Assert.True(client.WritePacket((uint)protocol, body.Packets, body.PacketSize), $"sending {protocol}");
}
