/*
 * Checks Security, which encrypts text under a password and scrambles integers, and the save
 * store's use of it when encryption is on. SecurityTests compares both directions with helpers
 * built on the .NET primitives, so encoding and decoding cannot agree merely by sharing a mistake.
 * EncryptedStoreTests works through a SaveHost with encryption enabled, where SetString and
 * GetString convert the text and CMETA stays plain. A value that cannot be decrypted has to end in
 * null, an empty text or the default, with a log line and no exception.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Our.Engine;
using Our.Game.Core;
using Our.Fixtures;

namespace Our.Tests.Core.Save;

public class SecurityTests : IDisposable
{
    /// <summary>
    /// No store is needed here, but the host supplies the log capture that failed decryptions are
    /// checked against.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    // What a tool outside the game does: DES-CBC-PKCS7 under the first 8 bytes of PBKDF2-HMAC-SHA1 (128 iterations,
    // the vector as salt), Base64 of vector + ciphertext.
    private static string EncryptOutside(string text, string password, byte[] iv, PaddingMode padding = PaddingMode.PKCS7, byte[]? raw = null)
    {
        using var des = DES.Create();
        des.Key = Rfc2898DeriveBytes.Pbkdf2(password, iv, 128, HashAlgorithmName.SHA1, 8);
        // When raw is given it replaces the text, which together with PaddingMode.None lets a
        // caller encrypt a block whose ending is not valid padding.
        var cipher = des.EncryptCbc(raw ?? Encoding.UTF8.GetBytes(text), iv, padding);
        return Convert.ToBase64String(iv.Concat(cipher).ToArray());
    }

    private static string DecryptOutside(string value, string password)
    {
        var whole = Convert.FromBase64String(value);
        // The vector travels in front of the ciphertext and is also the salt, so it must be cut
        // off before the key can be derived.
        var iv = whole[..8];
        using var des = DES.Create();
        des.Key = Rfc2898DeriveBytes.Pbkdf2(password, iv, 128, HashAlgorithmName.SHA1, 8);
        return Encoding.UTF8.GetString(des.DecryptCbc(whole[8..], iv, PaddingMode.PKCS7));
    }

    /// <summary>
    /// Chosen around the 8-byte block: nothing, one byte, exactly one block, text with multi-byte
    /// characters, and many blocks.
    /// </summary>
    public static TheoryData<string> Texts => new()
    {
        "",
        "a",
        "exactly8",
        "PLAYERINFO###Robo###1###True",
        "Grüße, ¿qué tal? 日本語 🙂",
        new string('x', 1000),
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void EncryptionRoundTripsUtf8Text(string text)
    {
        var stored = Security.EncodeStringToDES(text, "pass");

        Assert.NotEqual(text, stored);
        Assert.Equal(text, Security.DecodeStringFromDES(stored, "pass"));
        Assert.Equal(text, DecryptOutside(stored, "pass"));
        var bytes = Convert.FromBase64String(stored);
        // PKCS7 adds between 1 and 8 bytes, so a full block gains another. With the 8-byte vector,
        // the empty text gives 16 bytes and "exactly8" gives 8 + 2 * 8 = 24.
        Assert.Equal(8 + (Encoding.UTF8.GetByteCount(text) / 8 + 1) * 8, bytes.Length);
    }

    [Theory]
    [MemberData(nameof(Texts))]
    public void AValueEncryptedOutsideTheGameWithTheSameKeyDerivationDecrypts(string text)
    {
        // The vector is fixed by the test, so decoding has to take it from the value itself.
        var iv = new byte[] { 9, 8, 7, 6, 5, 4, 3, 2 };
        Assert.Equal(text, Security.DecodeStringFromDES(EncryptOutside(text, "Twoone3hree", iv), "Twoone3hree"));
    }

    [Fact]
    public void OneProcessEncryptsTheSameTextToTheSameValue()
    {
        // The first result is ignored because another test in the process may have initialised
        // already; the second call must report false.
        Security.InitDES();
        Assert.False(Security.InitDES());
        // Equal output needs the vector to stay the same between calls; the line below changes
        // only the password.
        Assert.Equal(Security.EncodeStringToDES("same", "p"), Security.EncodeStringToDES("same", "p"));
        Assert.NotEqual(Security.EncodeStringToDES("same", "p"), Security.EncodeStringToDES("same", "q"));
    }

    public static TheoryData<string, string> Undecryptable
    {
        get
        {
            // Fixed, so the wrong-password row behaves alike in each run; under a random vector a
            // wrong key could now and then produce valid padding. The 13-byte row leaves 5 bytes
            // after the vector, which is no whole block.
            var iv = new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 };
            return new()
            {
                { "not Base64", "this is *not* base64!" },
                { "only a vector", Convert.ToBase64String(iv) },
                { "not whole blocks", Convert.ToBase64String(new byte[13]) },
                // A block whose last byte is 0 is never valid PKCS7 padding.
                { "bad padding", EncryptOutside("", "Twoone3hree", iv, PaddingMode.None, new byte[] { 65, 66, 67, 68, 69, 70, 71, 0 }) },
                { "another password", EncryptOutside("secret", "another password", iv) },
            };
        }
    }

    [Theory]
    [MemberData(nameof(Undecryptable))]
    public void AValueThatDoesNotDecryptIsAFailedReadNeverAnException(string _, string value)
    {
        Assert.Null(Security.DecodeStringFromDES(value, "Twoone3hree"));
        Assert.True(_host.LogCapture.Contains(LogLevel.Error, "Security: Value could not be decrypted: "));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(-1)]
    [InlineData(1234567890)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void IntegerScrambleRoundTripsAndStaysPrintable(int value)
    {
        var text = Security.EncodeInt(value);

        // One character for each digit or minus sign. int.MinValue is the longest case with 11, so
        // its last character is raised furthest and must still not pass '~'. A '#' is ruled out
        // because ### separates fields in saved text.
        Assert.Equal(value.ToString(CultureInfo.InvariantCulture).Length, text.Length);
        Assert.NotEqual(value.ToString(CultureInfo.InvariantCulture), text);
        Assert.All(text, c => Assert.InRange(c, '!', '~'));
        Assert.DoesNotContain('#', text);
        Assert.Equal(value, Security.DecodeInt(text));
    }

    [Fact]
    public void TheScrambleRaisesEachCharacterByItsPositionsStep()
    {
        // Position 1 is raised by one step, position 2 by two, position 3 by three. The expected
        // text is built from the constant, so the test follows a change to it.
        var step = Security.ScrambleStep;
        Assert.Equal(new string(new[] { (char)('1' + step), (char)('2' + 2 * step), (char)('3' + 3 * step) }), Security.EncodeInt(123));
    }

    /// <summary>
    /// The plain digits "123" count as unscrambled input too: lowering them by their steps leaves
    /// no digits, so the result is 0.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("123")]
    [InlineData("\u0001")]
    [InlineData("????????????????")]
    public void UnscramblingSomethingThatIsNotAScrambledIntegerGivesZero(string? text)
    {
        Assert.Equal(0, Security.DecodeInt(text));
    }
}

public class EncryptedStoreTests : IDisposable
{
    private readonly SaveHost _h = new(SaveHost.UseEncryption);

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Each digit picks a piece by its number, counted from 1, and a piece may repeat, as the first
    /// row shows. Other characters, and digits without a piece, add nothing.
    /// </summary>
    [Theory]
    [InlineData("313", "3hreeone3hree")]
    [InlineData("1x2", "oneTwo")]
    [InlineData("213", SaveHost.Password)]
    [InlineData("", "")]
    [InlineData("0459", "")]
    public void ThePasswordJoinsThePiecesInTheOrderOfTheDigits(string order, string expected)
    {
        _h.Save._DESSecParts = order;
        Assert.Equal(expected, _h.Save.GetDESPass());
    }

    [Fact]
    public void TextValuesAreStoredEncryptedAndReadBackPlain()
    {
        _h.Save.SetString("NAME", "Ünïcödé robot");

        var stored = Prefs.GetString("NAME");
        Assert.NotEqual("Ünïcödé robot", stored);
        // Decoding with Security directly shows that the stored text has the common format and is
        // not something only the store can read.
        Assert.Equal("Ünïcödé robot", Security.DecodeStringFromDES(stored, SaveHost.Password));
        Assert.Equal("Ünïcödé robot", _h.Save.GetString("NAME", ""));
        Assert.Equal("Ünïcödé robot", _h.Save.DecodeString(stored));
        // The metadata itself is never encrypted, and the export carries the stored (encrypted) text.
        Assert.StartsWith(Application.Version + "###", Prefs.GetString("CMETA"));
        Assert.Equal(stored, _h.Save.GetSaveData()["NAME"]);
    }

    [Fact]
    public void ADefaultEqualToTheStoredValueComesBackWithoutDecrypting()
    {
        // Written past the store, so it is not encrypted. Trying to decrypt it would log an error,
        // and the missing line shows that the comparison with the default comes first.
        Prefs.SetString("RAW", "plain");
        Assert.Equal("plain", _h.Save.GetString("RAW", "plain"));
        Assert.False(_h.Host.LogCapture.Contains(LogLevel.Error, "could not be decrypted"));
    }

    /// <summary>
    /// The first value is not Base64. The second is, and has the length of a vector plus one whole
    /// block, so it fails only in the decryption itself.
    /// </summary>
    [Theory]
    [InlineData("plain text")]
    [InlineData("AAAAAAAAAAAAAAAAAAAAAA==")]
    public void AStoredValueThatDoesNotDecryptReadsAsTheDefaultWithALogLine(string stored)
    {
        Prefs.SetString("BAD", stored);

        Assert.Equal("fallback", _h.Save.GetString("BAD", "fallback"));
        Assert.True(_h.Host.LogCapture.Contains(LogLevel.Error, "GameSaveController: Value of BAD could not be decrypted; using the default."));
        // DecodeString takes no default, so a failure gives an empty text.
        Assert.Equal("", _h.Save.DecodeString(stored));
    }
}
