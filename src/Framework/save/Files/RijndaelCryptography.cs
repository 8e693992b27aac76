using System.Security.Cryptography;
using System.Text;

namespace Framework.SaveManagement;

/// <summary>
/// One save-file cipher: AES in CBC mode with PKCS7 padding under a PBKDF2-HMAC-SHA1 key. Every property
/// assignment derives the key again; a cipher made by the save system with all its settings at once derives
/// it when first used. An encrypted block is the IV length (one byte), the IV, then the
/// ciphertext; every encryption draws a fresh IV. Callers serialise use through the storage's file lock.
/// </summary>
public class RijndaelCryptography
{
    public static readonly short[] ValidKeySize = [128, 192, 256];

    private readonly Aes _symmetricKey;
    private byte[] _salt;
    private byte[]? _key;
    private int _keyIteration = 1;
    private short _keySize = 128;
    private string _passPhrase = string.Empty;

    public RijndaelCryptography()
        : this((byte[])SaveCipherSettings.DefaultSalt.Clone())
    {
    }

    /// <summary>
    /// A cipher with all its settings at once; its key is derived when it first encrypts or decrypts, so
    /// a cipher that is registered and never used costs no derivation.
    /// </summary>
    internal RijndaelCryptography(string salt, string passPhrase, short keySize, int keyIteration)
        : this(Encoding.ASCII.GetBytes(salt))
    {
        if (!IsValidKeySize(keySize))
        {
            throw new ArgumentException(SaveMessages.InvalidKeySize, nameof(keySize));
        }
        if (keyIteration < 1)
        {
            throw new ArgumentException(SaveMessages.IterationNotPositive, nameof(keyIteration));
        }
        _passPhrase = passPhrase;
        _keySize = keySize;
        _keyIteration = keyIteration;
    }

    private RijndaelCryptography(byte[] salt)
    {
        _symmetricKey = Aes.Create();
        _symmetricKey.Mode = CipherMode.CBC;
        _symmetricKey.Padding = PaddingMode.PKCS7;
        _salt = salt;
    }

    /// <summary>The salt read as ASCII text; setting it stores the text's ASCII bytes, each other character as "?".</summary>
    public string Salt
    {
        get => Encoding.ASCII.GetString(_salt);
        set
        {
            _salt = Encoding.ASCII.GetBytes(value ?? string.Empty);
            CreateKey();
        }
    }

    public string PassPhrase
    {
        get => _passPhrase;
        set
        {
            _passPhrase = value ?? string.Empty;
            CreateKey();
        }
    }

    public int KeyIteration
    {
        get => _keyIteration;
        set
        {
            if (value < 1)
            {
                throw new ArgumentException(SaveMessages.IterationNotPositive, nameof(value));
            }
            _keyIteration = value;
            CreateKey();
        }
    }

    public short KeySize
    {
        get => _keySize;
        set => SetKeySize(value);
    }

    /// <summary>Takes a 32-bit size and compares it as 16 bits.</summary>
    public void SetKeySize(int value)
    {
        if (!IsValidKeySize(value))
        {
            throw new ArgumentException(SaveMessages.InvalidKeySize, nameof(value));
        }
        _keySize = (short)value;
        CreateKey();
    }

    // The sizes of ValidKeySize, compared as 16 bits (a generic search over a 16-bit array would be compiled at its first use).
    public static bool IsValidKeySize(int bits) => (short)bits is 128 or 192 or 256;

    internal byte[] SaltBytes => _salt;

    public void CreateKey()
    {
        _key = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(_passPhrase), _salt, _keyIteration, HashAlgorithmName.SHA1, _keySize / 8);
        lock (_symmetricKey)
        {
            _symmetricKey.Key = _key;
        }
    }

    public byte[] Encrypt(byte[] plain) => Encrypt(plain.AsSpan());

    public byte[] Encrypt(ReadOnlySpan<byte> plain)
    {
        EnsureKey();
        lock (_symmetricKey)
        {
            byte[] iv = RandomNumberGenerator.GetBytes(_symmetricKey.BlockSize / 8);
            int cipherLength = _symmetricKey.GetCiphertextLengthCbc(plain.Length);
            byte[] output = new byte[1 + iv.Length + cipherLength];
            output[0] = (byte)iv.Length;
            iv.CopyTo(output, 1);
            _symmetricKey.EncryptCbc(plain, iv, output.AsSpan(1 + iv.Length));
            return output;
        }
    }

    /// <summary>Throws on a malformed block, an IV that is not 16 bytes or a padding error.</summary>
    public byte[] Decrypt(byte[] data) => Decrypt(data.AsSpan());

    public byte[] Decrypt(ReadOnlySpan<byte> data)
    {
        if (data.Length < 1)
        {
            throw new CryptographicException("The encrypted data is empty.");
        }
        int ivLength = data[0];
        if (data.Length < 1 + ivLength)
        {
            throw new CryptographicException("The encrypted data is shorter than its IV.");
        }
        EnsureKey();
        lock (_symmetricKey)
        {
            return _symmetricKey.DecryptCbc(data[(1 + ivLength)..], data.Slice(1, ivLength));
        }
    }

    private void EnsureKey()
    {
        if (_key == null)
        {
            CreateKey();
        }
    }
}
