namespace Planetsmith.Net.Tests;

public class CCryptTests
{
    public static TheoryData<int, int, int> Ranges => new()
    {
        { 0, 64, 0 },
        { 4, 3071, 3075 },
        { 4, 8, 12 },
        { 100, 1, 200 },
    };

    [Theory]
    [MemberData(nameof(Ranges))]
    public void Decrypt_restores_what_Encrypt_changed_and_nothing_outside_the_range(int start, int length, int size)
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
    public void Zero_length_changes_nothing()
    {
        byte[] data = [1, 2, 3];
        var cipher = new CCrypt(NetSettings.Defaults) { Source = data, Dest = data };
        cipher.Encrypt(1, 0);
        cipher.Decrypt(1, 0);
        Assert.Equal([1, 2, 3], data);
    }

    [Fact]
    public void Other_constants_give_other_bytes()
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
