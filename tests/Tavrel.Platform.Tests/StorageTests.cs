/*
 * Checks that PreferenceStore writes each value to its JSON file as it is set, so a second store
 * on the same path can read it, and that DeviceSettings passes only http and https links to its
 * opener. Every test works in a temporary directory of its own, which Dispose deletes.
 */
using Tavrel.Platform;

namespace Tavrel.Platform.Tests;

public sealed class StorageTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tavrel-prefs-").FullName;
    private string PrefsPath => Path.Combine(_dir, "prefs.json");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Values_persist_across_stores_and_leave_no_temporary_file()
    {
        var store = new PreferenceStore(PrefsPath);
        store.SetInt("Music", 0);
        store.SetInt("Sound", 1);

        var again = new PreferenceStore(PrefsPath);
        // The default of 5 differs from the stored 0, so a lost value can't pass for a stored one.
        Assert.Equal(0, again.GetInt("Music", 5));
        Assert.True(again.HasKey("Sound"));
        Assert.False(again.HasKey("Bloom"));
        Assert.Equal(["prefs.json"], Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    /// <summary>
    /// Broken JSON, valid JSON whose root is no object, and an object whose value is no number.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"Music\":\"loud\"}")]
    public void An_unreadable_file_reads_as_empty_and_is_replaced_on_the_next_write(string content)
    {
        File.WriteAllText(PrefsPath, content);
        var store = new PreferenceStore(PrefsPath);
        Assert.False(store.HasKey("Music"));
        store.SetInt("Music", 1);
        Assert.Equal(1, new PreferenceStore(PrefsPath).GetInt("Music"));
    }

    [Theory]
    [InlineData("https://example.org/page", true)]
    [InlineData("http://example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("example.org; rm -rf /", false)]
    [InlineData(null, false)]
    public void Only_http_and_https_links_reach_the_opener(string? link, bool opened)
    {
        var seen = new List<Uri>();
        // The opener is the list's Add, so no browser starts and seen holds what got through.
        var device = new DeviceSettings(seen.Add);
        Assert.Equal(opened, device.OpenLink(link));
        Assert.Equal(opened ? 1 : 0, seen.Count);
    }
}
