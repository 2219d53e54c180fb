using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Our.Game.Core;

/// <summary>
/// Text encryption for the save store and the integer scramble for currencies and rank.
/// An encrypted value is the Base64 text of an 8-byte initialisation vector followed by the DES (CBC, PKCS7)
/// ciphertext of the UTF-8 text; the key is the first 8 bytes of PBKDF2-HMAC-SHA1 over the password with the
/// vector as salt and 128 iterations, so a value decrypts with the password alone. One provider and one random
/// vector serve the whole process.
/// </summary>
public static class Security
{
    public const string TAG = "Security: ";

    /// <summary>PBKDF2 iterations of the key derivation.</summary>
    public const int KeyIterations = 128;

    /// <summary>
    /// Per-position step of the integer scramble: the character at position k is raised by (k + 1) × this. With 6
    /// the longest 32-bit text (11 characters) stays within printable ASCII ('3' to '{') and never produces '#',
    /// so a scrambled value can sit inside "###"-joined save fields. Saves are readable only with the same step.
    /// </summary>
    public const int ScrambleStep = 6;

    private const int BlockSize = 8;

    private static DES? _DES;
    private static byte[] _IV = Array.Empty<byte>();
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Creates the provider and the process's initialisation vector; false when they exist already.</summary>
    public static bool InitDES()
    {
        if (_DES is not null) return false;
        var des = DES.Create();
        des.Mode = CipherMode.CBC;
        des.Padding = PaddingMode.PKCS7;
        des.GenerateIV();
        _IV = des.IV;
        _DES = des;
        if (_IV.Length != BlockSize) Debug.LogError(TAG + "Fatal error; unsupoorted IV DES length");
        return true;
    }

    public static string EncodeStringToDES(string inVal, string pass)
    {
        InitDES();
        var des = _DES!;
        des.Key = DeriveKey(pass, _IV);
        var cipher = des.EncryptCbc(Encoding.UTF8.GetBytes(inVal ?? ""), _IV, PaddingMode.PKCS7);
        var whole = new byte[_IV.Length + cipher.Length];
        _IV.CopyTo(whole, 0);
        cipher.CopyTo(whole, _IV.Length);
        return Convert.ToBase64String(whole);
    }

    /// <summary>
    /// The text encrypted in <paramref name="inVal"/>, or null (with an error line) when it is not a value encrypted
    /// under <paramref name="pass"/>: bad Base64, too short, bad padding or not UTF-8.
    /// </summary>
    public static string? DecodeStringFromDES(string inVal, string pass)
    {
        InitDES();
        try
        {
            var whole = Convert.FromBase64String(inVal ?? "");
            if (whole.Length < 2 * BlockSize || (whole.Length - BlockSize) % BlockSize != 0)
                throw new CryptographicException("the value is too short or not whole cipher blocks");
            var iv = whole.AsSpan(0, BlockSize).ToArray();
            var des = _DES!;
            des.Key = DeriveKey(pass, iv);
            var plain = des.DecryptCbc(whole.AsSpan(BlockSize), iv, PaddingMode.PKCS7);
            return StrictUtf8.GetString(plain);
        }
        catch (Exception e) when (e is FormatException or CryptographicException or ArgumentException)
        {
            Debug.LogError(TAG + "Value could not be decrypted: " + e.Message);
            return null;
        }
    }

    private static byte[] DeriveKey(string pass, byte[] salt) =>
        Rfc2898DeriveBytes.Pbkdf2(pass ?? "", salt, KeyIterations, HashAlgorithmName.SHA1, BlockSize);

    /// <summary>The decimal text of <paramref name="val"/>, each character raised by its position's step.</summary>
    public static string EncodeInt(int val)
    {
        var text = val.ToString(CultureInfo.InvariantCulture);
        var chars = new char[text.Length];
        for (var k = 0; k < text.Length; k++) chars[k] = (char)(text[k] + (k + 1) * ScrambleStep);
        return new string(chars);
    }

    /// <summary>The integer scrambled in <paramref name="val"/>; 0 for none, empty or anything that does not unscramble.</summary>
    public static int DecodeInt(string? val) => TryDecodeInt(val, out var result) ? result : 0;

    /// <summary>The integer scrambled in <paramref name="val"/>; false (and 0) for none, empty or anything that does not unscramble.</summary>
    public static bool TryDecodeInt(string? val, out int result)
    {
        result = 0;
        if (string.IsNullOrEmpty(val)) return false;
        var chars = new char[val.Length];
        for (var k = 0; k < val.Length; k++)
        {
            var code = val[k] - (k + 1) * ScrambleStep;
            if (code < 0) return false;
            chars[k] = (char)code;
        }
        return int.TryParse(new string(chars), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out result);
    }
}
