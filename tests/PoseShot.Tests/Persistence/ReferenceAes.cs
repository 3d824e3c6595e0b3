/*
 * Encrypts and decrypts whole buffers in CBC mode by chaining the single-block AES routines. The
 * static constructor fills both substitution tables before any method can use them; afterwards
 * they are only read, so calls share no changing state. Each block call expands the key anew,
 * copies the block and runs the rounds on that 16-byte copy, which leaves the caller's arrays
 * unchanged.
 */
namespace PoseShot.Tests.Persistence;

/// <summary>
/// A plain AES-256 written from the FIPS-197 description (S-box derived from the field inverse and the affine
/// map), with CBC chaining and PKCS#7 padding done by hand. Slow and simple on purpose: it shares no code with
/// the platform's cipher, so agreeing with it means the store's files follow the documented format.
/// </summary>
public static class ReferenceAes
{
    const int Nk = 8, Nr = 14;
    static readonly byte[] Sbox = new byte[256];
    static readonly byte[] InvSbox = new byte[256];

    static ReferenceAes()
    {
        for (int x = 0; x < 256; x++)
        {
            // Zero has no inverse, so Inverse would throw for it; it stands for itself, and its
            // S-box entry becomes 0x63.
            byte inv = x == 0 ? (byte)0 : Inverse((byte)x);
            int s = inv ^ Rotl(inv, 1) ^ Rotl(inv, 2) ^ Rotl(inv, 3) ^ Rotl(inv, 4) ^ 0x63;
            Sbox[x] = (byte)s;
            InvSbox[s] = (byte)x;
        }
    }

    static int Rotl(byte b, int n) => ((b << n) | (b >> (8 - n))) & 0xFF;

    /// <summary>
    /// Doubles in GF(2^8): the cast drops the ninth bit, and XOR with 0x1B reduces the result when
    /// that bit was set. So 0x57 gives 0xAE, and 0x80 gives 0x1B.
    /// </summary>
    static byte XTime(byte b) => (byte)((b << 1) ^ ((b & 0x80) != 0 ? 0x1B : 0));

    /// <summary>
    /// Adds, by XOR, the doubled a for each set bit of b: 0x57 times 3 is 0x57 ^ 0xAE = 0xF9.
    /// </summary>
    static byte Mul(byte a, byte b)
    {
        byte r = 0;
        while (b != 0)
        {
            if ((b & 1) != 0) r ^= a;
            a = XTime(a);
            b >>= 1;
        }
        return r;
    }

    static byte Inverse(byte a)
    {
        for (int c = 1; c < 256; c++)
            if (Mul(a, (byte)c) == 1) return (byte)c;
        throw new InvalidOperationException();
    }

    static byte[] ExpandKey(byte[] key)
    {
        if (key.Length != 32) throw new ArgumentException("AES-256 needs a 32-byte key");
        // 240 bytes, or 60 four-byte words: one 16-byte round key for each of the rounds 0 to 14.
        var w = new byte[16 * (Nr + 1)];
        key.CopyTo(w, 0);
        byte rcon = 1;
        var t = new byte[4];
        for (int i = Nk; i < 4 * (Nr + 1); i++)
        {
            Array.Copy(w, 4 * (i - 1), t, 0, 4);
            if (i % Nk == 0)
            {
                // Saved because t[0] is overwritten before the rotation needs it for t[3].
                byte first = t[0];
                t[0] = (byte)(Sbox[t[1]] ^ rcon);
                t[1] = Sbox[t[2]];
                t[2] = Sbox[t[3]];
                t[3] = Sbox[first];
                rcon = XTime(rcon);
            }
            else if (i % Nk == 4)
            {
                // The 256-bit key schedule has this extra substitution halfway between the rotated
                // words, at i = 12, 20 and so on.
                for (int j = 0; j < 4; j++) t[j] = Sbox[t[j]];
            }
            for (int j = 0; j < 4; j++) w[4 * i + j] = (byte)(w[4 * (i - Nk) + j] ^ t[j]);
        }
        return w;
    }

    static void AddRoundKey(byte[] s, byte[] w, int round)
    {
        for (int i = 0; i < 16; i++) s[i] ^= w[16 * round + i];
    }

    // The state is column-major: byte (row r, column c) is s[r + 4c].
    static void ShiftRows(byte[] s, bool inverse)
    {
        var t = (byte[])s.Clone();
        for (int r = 1; r < 4; r++)
            for (int c = 0; c < 4; c++)
            {
                // For row 1, column 0 takes from column 1 when encrypting and from column 3 when
                // inverting; the + 4 keeps the remainder from going negative.
                int from = inverse ? (c - r + 4) % 4 : (c + r) % 4;
                s[r + 4 * c] = t[r + 4 * from];
            }
    }

    static void MixColumns(byte[] s, bool inverse)
    {
        byte[] m = inverse ? [14, 11, 13, 9] : [2, 3, 1, 1];
        for (int c = 0; c < 4; c++)
        {
            // Holds the old column, since each new byte depends on all four old ones.
            var col = new byte[4];
            for (int r = 0; r < 4; r++) col[r] = s[r + 4 * c];
            for (int r = 0; r < 4; r++)
                s[r + 4 * c] = (byte)(Mul(m[0], col[r]) ^ Mul(m[1], col[(r + 1) % 4]) ^ Mul(m[2], col[(r + 2) % 4]) ^ Mul(m[3], col[(r + 3) % 4]));
        }
    }

    public static byte[] EncryptBlock(byte[] key, byte[] block)
    {
        var w = ExpandKey(key);
        var s = (byte[])block.Clone();
        AddRoundKey(s, w, 0);
        for (int round = 1; round <= Nr; round++)
        {
            for (int i = 0; i < 16; i++) s[i] = Sbox[s[i]];
            ShiftRows(s, inverse: false);
            // The last round has no column mixing, and DecryptBlock relies on that by starting
            // without it.
            if (round != Nr) MixColumns(s, inverse: false);
            AddRoundKey(s, w, round);
        }
        return s;
    }

    public static byte[] DecryptBlock(byte[] key, byte[] block)
    {
        var w = ExpandKey(key);
        var s = (byte[])block.Clone();
        AddRoundKey(s, w, Nr);
        for (int round = Nr - 1; round >= 0; round--)
        {
            ShiftRows(s, inverse: true);
            for (int i = 0; i < 16; i++) s[i] = InvSbox[s[i]];
            AddRoundKey(s, w, round);
            // Encryption mixed the columns before adding the round key, so the key comes off first
            // here. Round 0 only added a key, so nothing is left to unmix.
            if (round != 0) MixColumns(s, inverse: true);
        }
        return s;
    }

    public static byte[] EncryptCbcPkcs7(byte[] key, byte[] iv, byte[] plain)
    {
        // Runs from 1 to 16: 13 bytes get 3 more, while 16 bytes, or none, get a full block of
        // padding, so the last byte always tells the pad length.
        int pad = 16 - plain.Length % 16;
        var data = new byte[plain.Length + pad];
        plain.CopyTo(data, 0);
        for (int i = plain.Length; i < data.Length; i++) data[i] = (byte)pad;
        var output = new byte[data.Length];
        var chain = (byte[])iv.Clone();
        for (int b = 0; b < data.Length; b += 16)
        {
            var block = new byte[16];
            for (int i = 0; i < 16; i++) block[i] = (byte)(data[b + i] ^ chain[i]);
            chain = EncryptBlock(key, block);
            chain.CopyTo(output, b);
        }
        return output;
    }

    /// <summary>Throws <see cref="InvalidDataException"/> when the padding is not PKCS#7.</summary>
    public static byte[] DecryptCbcPkcs7(byte[] key, byte[] iv, byte[] cipher)
    {
        if (cipher.Length == 0 || cipher.Length % 16 != 0) throw new InvalidDataException("not whole blocks");
        var data = new byte[cipher.Length];
        var chain = (byte[])iv.Clone();
        for (int b = 0; b < cipher.Length; b += 16)
        {
            var block = cipher.AsSpan(b, 16).ToArray();
            var plain = DecryptBlock(key, block);
            for (int i = 0; i < 16; i++) data[b + i] = (byte)(plain[i] ^ chain[i]);
            // The next block was chained with this ciphertext, not with its plain text.
            chain = block;
        }
        int pad = data[^1];
        // With at least one whole block present, this range keeps the start of the loop below from
        // going negative.
        if (pad is < 1 or > 16) throw new InvalidDataException("bad padding");
        for (int i = data.Length - pad; i < data.Length; i++)
            if (data[i] != pad) throw new InvalidDataException("bad padding");
        return data[..^pad];
    }
}
