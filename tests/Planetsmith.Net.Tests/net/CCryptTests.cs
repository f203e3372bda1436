using CsCheck;

namespace Planetsmith.Net.Tests;

public class CCryptTests
{
    // Worked by hand from the algorithm: c = p XOR bits 8-15 of r, then r = (r + c) * C1 + C2 (mod 2^32).
    //   KEY 0x100, C1 3, C2 0xFFFFFFFF, plain 00 00 00:
    //   r 0x100 -> key 01, c 01; r = 0x101 * 3 - 1 = 0x302 -> key 03, c 03; r = 0x305 * 3 - 1 = 0x90E -> key 09, c 09.
    //   Default constants (KEY 0x3A91C7E5, C1 52845, C2 22719), plain = number 1, protocol 10, body 01 00 61 62:
    //   r 0x3A91C7E5 -> key C7, c C6; r = (0x3A91C7E5 + 0xC6) * 52845 + 22719 = 0x3F8C638E -> key 63, c 63;
    //   r = 0x0732D45C -> key D4, c D4; r = 0xF831BE2F -> key BE, c BE; r = 0xB4D159A8 -> key 59, c 0A^59 = 53;
    //   r = 0x738BA29E -> A2; 0x8FD25AFF -> 5A; 0x8212DBA4 -> DB; 0x8F766CD2 -> key 6C, c 01^6C = 6D;
    //   r = 0x61558E92 -> 8E; 0x4A9A095F -> key 09, c 61^09 = 68; 0xB774A47A -> key A4, c 62^A4 = C6.
    public static TheoryData<NetSettings, string, string> KnownAnswers => new()
    {
        { new NetSettings(0x100, 3, 0xFFFFFFFF, 0), "000000", "010309" },
        { NetSettings.Defaults, "010000000A00000001006162", "C663D4BE53A25ADB6D8E68C6" },
    };

    [Theory]
    [MemberData(nameof(KnownAnswers))]
    public void KnownAnswersWorkedOutByHand(NetSettings settings, string plainHex, string cipherHex)
    {
        var plain = Convert.FromHexString(plainHex);
        var enciphered = new byte[plain.Length];
        var cipher = new CCrypt(settings);
        cipher.Encrypt(plain, enciphered);
        Assert.Equal(cipherHex, Convert.ToHexString(enciphered));
        cipher.Decrypt(enciphered, enciphered);
        Assert.Equal(plainHex, Convert.ToHexString(enciphered));
    }

    [Fact]
    public void DecipheringGivesTheBytesOfTheSerialFormulaForAnyConstantsAndLengths()
    {
        var cases = Gen.Select(Gen.UInt, Gen.UInt, Gen.UInt, Gen.Byte.Array[0, 4100], Gen.Int[0, 40], Gen.Bool);
        cases.Sample((key, c1, c2, input, start, inPlace) =>
        {
            start = Math.Min(start, input.Length);
            var expected = (byte[])input.Clone();
            uint r = key;
            for (int p = start; p < input.Length; p++)
            {
                expected[p] = (byte)(input[p] ^ (r >> 8));
                r = unchecked((r + input[p]) * c1 + c2);
            }

            var cipher = new CCrypt(new NetSettings(key, c1, c2, 0));
            var actual = inPlace ? input : (byte[])input.Clone();
            cipher.Source = input;
            cipher.Dest = actual;
            cipher.Decrypt((uint)start, (uint)(input.Length - start));
            Assert.Equal(expected, actual);
        }, iter: 2000);
    }
    public static TheoryData<int, int, int> Ranges => new()
    {
        { 0, 64, 0 },
        { 4, 3071, 3075 },
        { 4, 8, 12 },
        { 100, 1, 200 },
    };

    [Theory]
    [MemberData(nameof(Ranges))]
    public void DecryptRestoresWhatEncryptChangedAndNothingOutsideTheRange(int start, int length, int size)
    {
        size = Math.Max(size, start + length + 3);
        var plain = new byte[size];
        new Random(start + length).NextBytes(plain);
        var cipher = new CCrypt(NetSettings.Defaults);
        var enciphered = (byte[])plain.Clone();
        cipher.Source = plain;
        cipher.Dest = enciphered;
        cipher.Encrypt((uint)start, (uint)length);

        Assert.Equal(plain[..start], enciphered[..start]);
        Assert.Equal(plain[(start + length)..], enciphered[(start + length)..]);
        Assert.NotEqual(plain[start..(start + length)], enciphered[start..(start + length)]);

        // In place, as the receive side deciphers.
        cipher.Source = enciphered;
        cipher.Dest = enciphered;
        cipher.Decrypt((uint)start, (uint)length);
        Assert.Equal(plain, enciphered);
    }

    [Fact]
    public void ZeroLengthChangesNothing()
    {
        byte[] data = [1, 2, 3];
        var cipher = new CCrypt(NetSettings.Defaults) { Source = data, Dest = data };
        cipher.Encrypt(1, 0);
        cipher.Decrypt(1, 0);
        Assert.Equal([1, 2, 3], data);
    }

    [Fact]
    public void OtherConstantsGiveOtherBytes()
    {
        var plain = new byte[32];
        byte[] Encipher(NetSettings settings)
        {
            var dest = new byte[32];
            new CCrypt(settings) { Source = plain, Dest = dest }.Encrypt(0, 32);
            return dest;
        }
        var reference = Encipher(NetSettings.Defaults);
        Assert.NotEqual(reference, Encipher(NetSettings.Defaults with { Key = 1 }));
        Assert.NotEqual(reference, Encipher(NetSettings.Defaults with { C1 = 3 }));
        Assert.NotEqual(reference, Encipher(NetSettings.Defaults with { C2 = 5 }));
    }
}
