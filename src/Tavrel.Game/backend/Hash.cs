using System.Security.Cryptography;

namespace Velmora
{
    /// <summary>
    /// The request signer: HMAC-SHA256 with the key shared with the platform server, as 64 lower-case
    /// hex digits. The key is a setting that the host hands over at start-up; it is kept only here,
    /// never exposed, logged or sent.
    /// </summary>
    public static class Hash
    {
        private static byte[]? s_key;

        /// <summary>Sets the shared signing key (printable ASCII). Call once at start-up, before any request.</summary>
        /// <exception cref="ArgumentException">The key is empty or holds a character outside printable ASCII.</exception>
        public static void Configure(string key) => s_key = HmacSigner.KeyBytes(key, "Velmora signing key");

        public static bool IsConfigured => s_key is not null;

        /// <summary>The signature of <paramref name="dataToHash"/>; characters outside ASCII sign as '?'.</summary>
        /// <exception cref="InvalidOperationException">No key has been configured.</exception>
        public static string ComputeSha256Hash(string dataToHash) =>
            HmacSigner.Sign(s_key ?? throw HmacSigner.NoKey("Velmora.Hash", "Velmora signing key"), dataToHash);

        internal static void Clear() => s_key = null;
    }

    internal static class HmacSigner
    {
        private const byte Unknown = (byte)'?';

        public static string Sign(byte[] key, string data) =>
            Convert.ToHexStringLower(HMACSHA256.HashData(key, Ascii(data)));

        /// <summary>7-bit ASCII, one byte per UTF-16 code unit, '?' for every unit above 0x7F.</summary>
        public static byte[] Ascii(string text)
        {
            ArgumentNullException.ThrowIfNull(text);
            var bytes = new byte[text.Length];
            for (int i = 0; i < text.Length; i++) bytes[i] = text[i] <= 0x7F ? (byte)text[i] : Unknown;
            return bytes;
        }

        public static byte[] KeyBytes(string key, string what)
        {
            // A non-ASCII character would sign as '?' and silently disagree with the server.
            if (string.IsNullOrEmpty(key) || key.Any(c => c < 0x20 || c > 0x7E))
                throw new ArgumentException($"The {what} must be non-empty printable ASCII.", nameof(key));
            return Ascii(key);
        }

        public static InvalidOperationException NoKey(string signer, string what) =>
            new($"{signer} has no key: configure the {what} before signing.");
    }
}

/// <summary>
/// The second signer: the same computation as <see cref="Velmora.Hash"/> with its own key setting.
/// </summary>
public static class Hash
{
    private static byte[]? s_key;

    /// <summary>Sets this signer's key (printable ASCII).</summary>
    /// <exception cref="ArgumentException">The key is empty or holds a character outside printable ASCII.</exception>
    public static void Configure(string key) => s_key = Velmora.HmacSigner.KeyBytes(key, "second signing key");

    public static bool IsConfigured => s_key is not null;

    /// <exception cref="InvalidOperationException">No key has been configured.</exception>
    public static string ComputeSha256Hash(string dataToHash) =>
        Velmora.HmacSigner.Sign(s_key ?? throw Velmora.HmacSigner.NoKey("Hash", "second signing key"), dataToHash);

    internal static void Clear() => s_key = null;
}
