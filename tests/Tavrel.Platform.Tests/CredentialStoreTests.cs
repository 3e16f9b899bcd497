/*
 * Saves credentials through one store and reads them back through a second one opened on the same
 * path, so a value that passes has been through the disk. The constructor gives each test its own
 * temporary directory and hooks the shared debug log; Dispose undoes both. Saved writes the
 * starting entries, after which a test changes, shortens or replaces a file and opens a new store.
 * A store that cannot read its file shows up as missing keys plus one warning naming the
 * directory, not as an exception.
 */
using System.Collections.Concurrent;
using System.Text;
using Tavrel.Platform;

namespace Tavrel.Platform.Tests;

public sealed class CredentialStoreTests : IDisposable
{
    private const string Password = "hunter2-Secret!";
    private readonly string _dir = Directory.CreateTempSubdirectory("tavrel-creds-").FullName;
    /// <summary>
    /// A concurrent queue, because the log event can be raised from the threads of other tests
    /// running at the same time.
    /// </summary>
    private readonly ConcurrentQueue<string> _warnings = new();

    /// <summary>
    /// DebugLog.Written is static and outlives the test, so this must be paired with the removal in
    /// Dispose or the handler would go on collecting after the test ends.
    /// </summary>
    public CredentialStoreTests() => DebugLog.Written += Record;

    private string StorePath => Path.Combine(_dir, "credentials.bin");
    private string KeyPath => StorePath + CredentialStore.KeyFileSuffix;

    public void Dispose()
    {
        DebugLog.Written -= Record;
        Directory.Delete(_dir, recursive: true);
    }

    // Other tests log in parallel: only this test's own files count.
    private void Record(LogEntry entry)
    {
        if (entry.Level == LogLevel.Warning && entry.Message.Contains(_dir, StringComparison.Ordinal)) _warnings.Enqueue(entry.Message);
    }

    /// <summary>
    /// Writes three entries in one SetStrings call, which creates both the store file and its key
    /// file. Callers that go on to damage a file ignore the returned store and open a new one.
    /// </summary>
    private CredentialStore Saved()
    {
        var store = new CredentialStore(StorePath);
        store.SetStrings([new("privateKey", "PK7XQ2MB"), new("password", Password), new("authSalt", "AB3CD")]);
        return store;
    }

    [Fact]
    public void Entries_survive_a_new_store_and_only_the_two_files_remain()
    {
        var store = Saved();
        store.SetString("authHash", "00ff");
        store.DeleteKey("authSalt");

        var again = new CredentialStore(StorePath);
        Assert.Equal("PK7XQ2MB", again.GetString("privateKey"));
        Assert.Equal(Password, again.GetString("password"));
        Assert.Equal("00ff", again.GetString("authHash"));
        Assert.False(again.HasKey("authSalt"));
        Assert.Equal("", again.GetString("authSalt"));
        // Sorted first, since the order GetFiles returns is not guaranteed. The exact match also
        // catches any temporary file a save leaves behind.
        Assert.Equal(["credentials.bin", "credentials.bin.key"], Directory.GetFiles(_dir).Select(Path.GetFileName).Order());
        Assert.Empty(_warnings);
    }

    [Fact]
    public void Neither_file_holds_a_stored_value_in_clear_and_both_are_owner_only()
    {
        Saved();
        foreach (var file in new[] { StorePath, KeyPath })
        {
            var bytes = File.ReadAllBytes(file);
            foreach (var secret in new[] { Password, "PK7XQ2MB", "password" })
            {
                // Searches for UTF-8 bytes here and UTF-16 below, the two forms a .NET string
                // would most likely be written in. The list includes "password", which is an
                // entry's name, so names must be hidden as well as values.
                Assert.Equal(-1, bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(secret)));
                Assert.Equal(-1, bytes.AsSpan().IndexOf(Encoding.Unicode.GetBytes(secret)));
            }
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        }
        Assert.Equal(32, new FileInfo(KeyPath).Length);
    }

    [Fact]
    public void Changing_any_single_byte_of_the_file_reads_as_empty_with_a_warning()
    {
        Saved();
        var original = File.ReadAllBytes(StorePath);
        for (int i = 0; i < original.Length; i++)
        {
            var tampered = (byte[])original.Clone();
            // Flipping the lowest bit guarantees a different value whatever the byte was. Each
            // round starts from a fresh clone, so exactly one byte differs from the good file.
            tampered[i] ^= 0x01;
            File.WriteAllBytes(StorePath, tampered);
            var store = new CredentialStore(StorePath);
            Assert.False(store.HasKey("password"), $"byte {i} changed and the store still read");
        }
        // One warning per opened store: a file of N bytes is opened N times and must give N
        // warnings.
        Assert.Equal(original.Length, _warnings.Count);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(20)]
    [InlineData(-1)]
    public void A_truncated_file_reads_as_empty(int keep)
    {
        Saved();
        var original = File.ReadAllBytes(StorePath);
        // A keep of -1 stands for all but the last byte, whatever the file's length; the other
        // rows keep that many bytes from the start.
        File.WriteAllBytes(StorePath, original.AsSpan(0, keep >= 0 ? keep : original.Length - 1).ToArray());
        Assert.False(new CredentialStore(StorePath).HasKey("privateKey"));
        Assert.Single(_warnings);
    }

    public static TheoryData<string, byte[]?> BadKeys => new()
    {
        { "another key", System.Security.Cryptography.RandomNumberGenerator.GetBytes(32) },
        { "a short key", new byte[16] },
        { "no key", null },
    };

    [Theory]
    [MemberData(nameof(BadKeys))]
    public void A_wrong_or_missing_key_reads_as_empty_and_the_next_save_starts_over(string why, byte[]? key)
    {
        Saved();
        if (key is null) File.Delete(KeyPath);
        else File.WriteAllBytes(KeyPath, key);

        var store = new CredentialStore(StorePath);
        Assert.False(store.HasKey("privateKey"), why);
        Assert.Single(_warnings);

        // Saving after a failed read must replace the unusable key and contents. The new entry
        // then reads back, while the old password is gone, not merged in.
        store.SetString("privateKey", "NEWKEY88");
        var again = new CredentialStore(StorePath);
        Assert.Equal("NEWKEY88", again.GetString("privateKey"));
        Assert.False(again.HasKey("password"));
    }

    [Fact]
    public void Without_a_path_it_keeps_values_in_memory_and_writes_nothing()
    {
        var store = new CredentialStore(null);
        store.SetString("password", Password);
        Assert.Equal(Password, store.GetString("password"));
        Assert.Null(store.FilePath);
        // The engine must hand out the store it was given, and an engine built without options
        // must not see that store's values.
        Assert.Equal(Password, new Engine(new EngineOptions { Credentials = store }).Credentials.GetString("password"));
        Assert.False(new Engine().Credentials.HasKey("password"));
    }
}
