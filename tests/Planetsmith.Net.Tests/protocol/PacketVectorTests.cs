/*
 * Pins the wire format of selected packets to hex written by hand, for encoders and decoders
 * separately, so that an error made alike on both sides cannot hide. Numbers are little-endian,
 * fields follow one another without padding, and texts are EUC-KR filled with zeros to their field
 * size. The tests pass their own NStream, so the static shared streams are not involved. Later
 * tests cover refused arguments, reuse of a stream and bodies that are identical for different
 * packets.
 */
namespace Planetsmith.Net.Tests;

public class PacketVectorTests
{
    /// <summary>
    /// Takes the bytes up to Position, since the array behind the stream may be longer than the
    /// body.
    /// </summary>
    private static string Body(NStream stream) => Convert.ToHexString(stream.Packets, 0, stream.Position);

    /// <summary>
    /// Two hex digits stand for one byte, so Zeros(17) is 34 characters.
    /// </summary>
    private static string Zeros(int bytes) => new('0', 2 * bytes);

    /// <summary>
    /// The encoders are wrapped in delegates, so they run inside the test and an exception fails
    /// only its own row. Traced values: 70000 is 0x00011170 and is written as 70110100, -2 as FEFF,
    /// and 1.0 as 000000000000F03F. The name "abc" takes 3 bytes and 17 zeros of a 20-byte field.
    /// </summary>
    public static TheoryData<string, Func<NStream>, string> EncoderVectors => new()
    {
        { "user black list", () => WritePackets.WRITE_PT_USER_BLACK_LIST(new NStream(), "abc", 1), "616263" + Zeros(17) + "0100" },
        { "tournament request", () => WritePackets.WRITE_PT_TOURNAMENT_REQUEST(new NStream(), 1, 70000), "010070110100" },
        { "tournament minus money", () => WritePackets.WRITE_PT_TOURNAMENT_MINUS_MONEY(new NStream(), 1.0), "000000000000F03F" },
        { "blackjack one card: three int16 then one byte", () => WritePackets.WRITE_PT_BLACKJACK_GIVE_A_ONE_CARD(new NStream(), 1, -2, 0x0304, 0xAB), "0100FEFF0403AB" },
        { "go-stop user money", () => WritePackets.WRITE_PT_MATGO_USER_MONEY(new NStream(), 1, 1.0), "0100000000000000F03F" },
        { "poker user money", () => WritePackets.WRITE_PT_POKER_USER_MONEY(new NStream(), 2, 1.0), "0200000000000000F03F" },
        { "poker card trace", () => WritePackets.WRITE_PT_POKER_CARD_TRACE(new NStream(), 1, 0, "abc"), "01000000616263" + Zeros(29) },
        { "ghost room data is an int16", () => WritePackets.WRITE_PT_MAKE_GHOST_ROOM(new NStream(), 1, 2, -2), "01000200FEFF" },
        { "go-stop event: pinum block between pitot and where1", () => WritePackets.WRITE_PT_MATGO_GAME_EVENT_NOTIFY(new NStream(), 1, 2, 3, [9, 8, 7, 6, 5], 0x1111, 0x2222), "010002000300090807060511112222" },
    };

    [Theory]
    [MemberData(nameof(EncoderVectors))]
    public void EncodersWriteTheExactBody(string name, Func<NStream> encode, string hex)
    {
        var stream = encode();
        Assert.True(hex == Body(stream), $"{name}: {Body(stream)}");
        Assert.Equal((uint)(hex.Length / 2), stream.PacketSize);
    }

    [Fact]
    public void UserBlackListDecodesWithTheTextPadding()
    {
        var body = Convert.FromHexString("616263" + Zeros(17) + "0100");
        var record = ReadPackets.READ_PT_USER_BLACK_LIST(new NStream(), body);
        // Decoding does not trim, so a caller comparing names has to allow for the trailing zeros.
        Assert.Equal("abc" + new string('\0', 17), record.name);
        Assert.Equal(1, record.flag);
    }

    [Fact]
    public void DiceRollDecodesFlagAndDice()
    {
        // The first two bytes are the int16 flag; the remaining three are the dice, one byte each.
        var record = ReadPackets.READ_PT_DAISAI_DICE_ROLL(new NStream(), Convert.FromHexString("0100030506"));
        Assert.Equal(1, record.flag);
        Assert.Equal(new byte[] { 3, 5, 6 }, record.dicenum);
    }

    [Fact]
    public void HoldemAllinOpencardDecodesItsSlot() =>
        Assert.Equal(5, ReadPackets.READ_PT_HOLDEM_ALLIN_OPENCARD(new NStream(), [0x05, 0x00]).slot);

    /// <summary>
    /// The first double begins at offset 4, where 8-byte alignment would have moved it to 8. The
    /// last int16 at 68 ends the body at 70.
    /// </summary>
    [Fact]
    public void FinalScoreBoardHasNoAlignmentBeforeItsDoubles()
    {
        var stream = WritePackets.WRITE_PT_MATGO_FINAL_SCORE_BOARD_NOTIFY(new NStream(), 
            0, 0, 1.0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 2.0, 4.0, 7);
        var body = stream.Packets.AsSpan(0, stream.Position);
        Assert.Equal(70, body.Length);
        Assert.Equal(1.0, BitConverter.ToDouble(body[4..]));
        Assert.Equal(2.0, BitConverter.ToDouble(body[52..]));
        Assert.Equal(4.0, BitConverter.ToDouble(body[60..]));
        Assert.Equal(7, BitConverter.ToInt16(body[68..]));
    }

    [Fact]
    public void CardEventResultDecodesNewBlocksAndTheCodeAtOffset66()
    {
        var body = new byte[68];
        // Each byte holds its own offset, so a decoded block shows directly where it was read
        // from.
        for (int i = 0; i < body.Length; i++)
        {
            body[i] = (byte)i;
        }
        var record = ReadPackets.READ_PT_MATGO_CARD_EVENT_RESULT(new NStream(), body);
        Assert.Equal(body[4..14], record.player1);
        Assert.Equal(body[14..24], record.player2);
        Assert.Equal(body[24..34], record.player3);
        Assert.Equal(body[34..42], record.floor_pae);
        Assert.Equal(body[42..66], record.floor_dec);
        // Bytes 66 and 67 are 0x42 and 0x43, which gives 0x4342 or 17218.
        Assert.Equal(BitConverter.ToInt16(body, 66), record.code);

        // The blocks are copies: the body can be reused without changing the record.
        body[4] = 0xEE;
        Assert.Equal(4, record.player1[0]);
    }

    [Fact]
    public void LobbyExitCarriesARawBlockAndRefusesAShortOne()
    {
        // The zero in the middle and the final 0xFF would be cut off or altered if the block were
        // handled as text.
        var name = new byte[32];
        "ab\0cd"u8.CopyTo(name);
        name[31] = 0xFF;
        var body = WritePackets.WRITE_PT_LOBBY_EXIT(new NStream(), name).Packets.AsSpan(0, 32).ToArray();
        Assert.Equal(name, body);
        Assert.Equal(name, ReadPackets.READ_PT_LOBBY_EXIT(new NStream(), body).username);

        // One byte short of the field is refused and not padded, unlike a short text. The error
        // names both the parameter and the packet.
        var error = Assert.Throws<ArgumentException>(() => WritePackets.WRITE_PT_LOBBY_EXIT(new NStream(), new byte[31]));
        Assert.Equal("username", error.ParamName);
        Assert.Contains("PT_LOBBY_EXIT", error.Message);
        Assert.Throws<ArgumentNullException>(() => WritePackets.WRITE_PT_LOBBY_EXIT(new NStream(), null!));
    }

    [Fact]
    public void GhostRoomDataDecodesAsANumber()
    {
        // FEFF must be read as a signed int16: -2, not 65534.
        var record = ReadPackets.READ_PT_MAKE_GHOST_ROOM(new NStream(), Convert.FromHexString("01000200FEFF"));
        Assert.Equal((1, 2, -2), (record.num, record.flag, record.data));
    }

    [Theory]
    [InlineData(Protocol.PT_TOURNAMENT_INFO, 370)]
    [InlineData(Protocol.PT_TOURNAMENT_ROOM_USERSTAT, 198)]
    [InlineData(Protocol.PT_BACCARAT_RECORD_SCORE, 202)]
    [InlineData(Protocol.PT_DB_QUERY2, 3063)]
    [InlineData(Protocol.PT_HOLDEM_GAME_TRACE_RESULT, 802)]
    public void BodiesHaveTheirFixedSizeWhateverTheTextsHold(Protocol protocol, int size)
    {
        Assert.True(PacketCatalogue.TryGet((uint)protocol, out var layout));
        // Picks the overload that takes a stream, so the loop below can pass a new one each time.
        var encoder = typeof(WritePackets).GetMethods()
            .Single(method => method.Name == "WRITE_" + protocol && method.GetParameters()[0].ParameterType == typeof(NStream));
        // Once with empty texts and once with texts that fill their fields; the packet size must
        // be the same.
        foreach (bool full in new[] { false, true })
        {
            // The cast to object in one arm gives the switch that type, so each number is boxed as
            // its own type. Invoke needs this to match a byte or short parameter.
            var arguments = layout.Fields.Select(field => field.WireType switch
            {
                WireType.Text => full ? new string('x', field.Size) : "",
                WireType.Bytes => new byte[field.Size],
                WireType.Byte => (object)(byte)0,
                WireType.Int16 => (short)0,
                WireType.Int32 => 0,
                _ => 0.0,
            }).ToArray();
            Assert.Equal((uint)size, ((NStream)encoder.Invoke(null, [new NStream(), .. arguments])!).PacketSize);
        }
    }

    [Fact]
    public void ATextLongerThanItsFieldIsRefusedBeforeTheStreamIsTouched()
    {
        var stream = new NStream();
        WritePackets.WRITE_PT_TOURNAMENT_REQUEST(stream, 1, 70000);

        // Ten Hangul syllables are 20 EUC-KR bytes: they fill the 20-byte field exactly.
        var fits = WritePackets.WRITE_PT_USER_BLACK_LIST(new NStream(), new string('가', 10), 1);
        // The syllable is B0A1 in EUC-KR, two bytes for one character.
        Assert.Equal("B0A1", Body(fits)[..4]);
        // 20 bytes of name and 2 of flag.
        Assert.Equal(22u, fits.PacketSize);

        // Leaves a known body in the stream, to be compared after the refused calls.
        WritePackets.WRITE_PT_TOURNAMENT_REQUEST(stream, 1, 70000);
        // Eleven syllables are only 11 characters but 22 bytes: the limit of 20 counts encoded
        // bytes.
        var error = Assert.Throws<ArgumentException>(() => WritePackets.WRITE_PT_USER_BLACK_LIST(stream, new string('가', 11), 1));
        Assert.Equal("name", error.ParamName);
        Assert.Contains("22 bytes", error.Message);
        Assert.Equal("010070110100", Body(stream));

        Assert.Throws<ArgumentException>(() => WritePackets.WRITE_PT_USER_BLACK_LIST(stream, new string('a', 21), 1));
        Assert.Throws<ArgumentNullException>(() => WritePackets.WRITE_PT_USER_BLACK_LIST(stream, null!, 1));
        // Unchanged after three refusals, so the arguments are checked before the encoder resets
        // the stream.
        Assert.Equal("010070110100", Body(stream));
    }

    [Fact]
    public void AsciiIsOneIdenticalByteInEUCKR()
    {
        // The text check counts an ASCII text by its length without the code page.
        var ascii = new string(Enumerable.Range(1, 127).Select(c => (char)c).ToArray());
        // Equal arrays mean one byte for each character from 1 to 127, which is what counting by
        // length relies on.
        Assert.Equal(System.Text.Encoding.ASCII.GetBytes(ascii), NStream.EucKr.GetBytes(ascii));
    }

    [Fact]
    public void TheNextEncoderOverwritesTheStreamsBody()
    {
        var stream = new NStream();
        var first = WritePackets.WRITE_PT_USER_BLACK_LIST(stream, "abc", 1);
        var second = WritePackets.WRITE_PT_TOURNAMENT_MINUS_MONEY(stream, 1.0);
        // Both results are the same object, so the first body is lost here. A caller must send or
        // copy a body before encoding the next one into that stream.
        Assert.Same(first, second);
        // Only the new 8 bytes count; the earlier body had 22.
        Assert.Equal("000000000000F03F", Body(second));
    }

    [Fact]
    public void PlayStartAndScoreBoardCloseBodiesDifferOnlyByNumber()
    {
        var start = Body(WritePackets.WRITE_PT_MATGO_PLAY_START(new NStream(), 3));
        var close = Body(WritePackets.WRITE_PT_MATGO_SCORE_BOARD_CLOSE(new NStream(), 3));
        Assert.Equal(start, close);
        var body = Convert.FromHexString(start);
        // One reader serves both calls, so TryRead has to start at the beginning of the body each
        // time.
        var reader = new NStream();
        Assert.True(ReadPackets.TryRead(reader, (uint)Protocol.PT_MATGO_PLAY_START, body, out var a));
        Assert.True(ReadPackets.TryRead(reader, (uint)Protocol.PT_MATGO_SCORE_BOARD_CLOSE, body, out var b));
        // The bytes are the same, so the protocol number alone decides the record type and whether
        // the value lands in flag or slot.
        Assert.Equal(3, Assert.IsType<S_PT_MATGO_PLAY_START>(a).flag);
        Assert.Equal(3, Assert.IsType<S_PT_MATGO_SCORE_BOARD_CLOSE>(b).slot);
    }
}
