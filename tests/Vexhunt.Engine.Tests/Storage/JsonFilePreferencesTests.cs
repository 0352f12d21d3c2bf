using System.Text;
using System.Text.Json;
using Vexhunt.Engine.Storage;
using Vexhunt.Engine.Tests.Support;

namespace Vexhunt.Engine.Tests.Storage;

public sealed class JsonFilePreferencesTests : IDisposable
{
    private const string Token = "refresh-token-9d41c7";
    private readonly TempFolder _profile = new();
    private readonly ConsoleCapture _console = new();

    /// <summary>
    /// xUnit calls this after each test, also after a failed one, so the sink and the folder do not
    /// outlive it.
    /// </summary>
    public void Dispose()
    {
        _console.Dispose();
        _profile.Dispose();
    }

    [Fact]
    public void Saved_values_come_back_and_the_protected_one_is_never_in_clear()
    {
        var prefs = new JsonFilePreferences(_profile.Path);
        prefs.SetString("Email", "player@example.org");
        prefs.SetProtectedString("RefreshToken", Token);
        prefs.Save();

        // Reads the raw file, because the store itself would unseal the token and hide how it was
        // written.
        var json = File.ReadAllText(_profile.File("prefs.json"));
        Assert.DoesNotContain(Token, json);
        using (var doc = JsonDocument.Parse(json))
        {
            Assert.Equal("player@example.org", doc.RootElement.GetProperty("Email").GetProperty("v").GetString());
            // An entry is an object with its value in "v"; "p" set to true marks it as protected.
            Assert.True(doc.RootElement.GetProperty("RefreshToken").GetProperty("p").GetBoolean());
        }

        var again = new JsonFilePreferences(_profile.Path);
        Assert.Equal("player@example.org", again.GetString("Email"));
        Assert.Equal(Token, again.GetProtectedString("RefreshToken"));
        // Each getter answers only for its own kind: asked for the other kind, it returns the
        // default, here "" or the given fallback.
        Assert.Equal("", again.GetString("RefreshToken"));
        Assert.Equal("fallback", again.GetProtectedString("Email", "fallback"));
        // Sorted because Directory.GetFiles promises no order. The exact list also shows that
        // saving leaves no temporary file behind.
        Assert.Equal(["device.key", "prefs.json"], _profile.Names().Order());
    }

    [Fact]
    public void The_device_key_is_32_bytes_and_every_file_and_a_folder_made_for_them_only_the_owner_can_read()
    {
        var folder = Path.Combine(_profile.Path, "new-profile");
        var prefs = new JsonFilePreferences(folder);
        prefs.SetString("Email", "player@example.org");
        prefs.SetProtectedString("RefreshToken", Token);
        prefs.Save();

        Assert.Equal(32, new FileInfo(Path.Combine(folder, "device.key")).Length);
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(ProfileFolder.FolderMode, File.GetUnixFileMode(folder));
            foreach (var name in new[] { "device.key", "prefs.json" })
            {
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(folder, name)));
            }
        }
    }

    [Fact]
    public void A_profile_left_open_is_tightened_and_a_missing_one_made_for_the_owner_alone()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        var open = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        File.WriteAllText(_profile.File("prefs.json"), "{}");
        File.SetUnixFileMode(_profile.File("prefs.json"), open);
        File.WriteAllText(_profile.File("last-run.log"), "");
        File.SetUnixFileMode(_profile.File("last-run.log"), UnixFileMode.UserRead | UnixFileMode.OtherWrite);
        File.SetUnixFileMode(_profile.Path, ProfileFolder.FolderMode | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        var missing = Path.Combine(_profile.Path, "fresh");

        ProfileFolder.Prepare(_profile.Path);
        ProfileFolder.Prepare(missing);

        Assert.Equal(ProfileFolder.FolderMode, File.GetUnixFileMode(_profile.Path));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(_profile.File("prefs.json")));
        Assert.Equal(UnixFileMode.UserRead, File.GetUnixFileMode(_profile.File("last-run.log")));
        Assert.Equal(ProfileFolder.FolderMode, File.GetUnixFileMode(missing));
        Assert.Equal("{}", File.ReadAllText(_profile.File("prefs.json")));
    }

    [Fact]
    public void A_key_holds_one_value_plain_or_protected()
    {
        var prefs = new JsonFilePreferences(_profile.Path);
        prefs.SetString("k", "plain");
        prefs.SetProtectedString("k", "secret");
        // Setting a protected value replaces the plain one under the same name, and the reverse
        // holds further down.
        Assert.Equal("", prefs.GetString("k"));
        Assert.Equal("secret", prefs.GetProtectedString("k"));

        prefs.SetString("k", "plain again");
        // Deleting a name that was never set must be harmless.
        prefs.DeleteKey("gone");
        prefs.Save();
        var again = new JsonFilePreferences(_profile.Path);
        Assert.Equal("plain again", again.GetString("k"));
        Assert.Equal("", again.GetProtectedString("k"));

        again.DeleteKey("k");
        again.Save();
        Assert.False(new JsonFilePreferences(_profile.Path).HasKey("k"));
    }

    [Fact]
    public void A_missing_file_starts_empty_with_one_warning_and_nothing_is_written_until_saved()
    {
        var prefs = new JsonFilePreferences(_profile.Path);

        Assert.False(prefs.HasKey("Email"));
        // The path contains a fresh GUID, so warnings caused by other tests are not counted.
        Assert.Single(_console.Containing(_profile.Path));
        Assert.Empty(_profile.Names());
    }

    /// <summary>
    /// Each row is a label for the failure message and the bytes to put into prefs.json.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles()
    {
        // A valid file from which the truncated and the invalid UTF-8 rows are derived. It is pure
        // ASCII, so one byte is one character.
        var good = Encoding.UTF8.GetBytes("{\"Email\": {\"v\": \"player@example.org\"}, \"Name\": {\"v\": \"Ann\"}}");
        // The rows range from text that does not parse to valid JSON of the wrong shape. The 100
        // nested arrays exceed the default depth limit of 64 in System.Text.Json.
        var data = new TheoryData<string, byte[]>
        {
            { "not JSON", Encoding.UTF8.GetBytes("{ not json") },
            { "an array", Encoding.UTF8.GetBytes("[1, 2, 3]") },
            { "a bare text entry", Encoding.UTF8.GetBytes("{\"Email\": \"bare text\"}") },
            { "a number value", Encoding.UTF8.GetBytes("{\"Email\": {\"v\": 5}}") },
            { "a null value", Encoding.UTF8.GetBytes("{\"Email\": {\"v\": null}}") },
            { "empty", [] },
            { "truncated", good[..(good.Length / 2)] },
            { "nested too deep", Encoding.UTF8.GetBytes(new string('[', 100) + new string(']', 100)) },
        };
        // One byte that is not UTF-8, inside a value and inside a key name.
        var inValue = (byte[])good.Clone();
        // 0xFF occurs nowhere in valid UTF-8. Working on a clone keeps the good bytes intact for
        // the next row.
        inValue[Array.IndexOf(inValue, (byte)'@')] = 0xFF;
        data.Add("invalid UTF-8 in a value", inValue);
        var inName = (byte[])good.Clone();
        // The first capital N is the one in "Name". 0xC3 opens a two-byte sequence, and the "a"
        // after it is no continuation byte, so the name is invalid.
        inName[Array.IndexOf(inName, (byte)'N')] = 0xC3;
        data.Add("invalid UTF-8 in a key", inName);
        return data;
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_kept_aside_and_the_store_starts_empty(string damage, byte[] content)
    {
        File.WriteAllBytes(_profile.File("prefs.json"), content);

        var prefs = new JsonFilePreferences(_profile.Path);

        Assert.False(prefs.HasKey("Email"), damage);
        Assert.Single(_console.Containing(_profile.Path));
        // Exactly one file in the folder means that prefs.json was moved away, not copied; its
        // bytes must be unchanged.
        var aside = Assert.Single(_profile.Names());
        Assert.StartsWith("prefs.json.damaged-", aside);
        Assert.Equal(content, File.ReadAllBytes(_profile.File(aside)));

        // The store must remain usable after setting the damaged file aside, including writing a
        // new prefs.json.
        prefs.SetString("Email", "new@example.org");
        prefs.Save();
        Assert.Equal("new@example.org", new JsonFilePreferences(_profile.Path).GetString("Email"));
    }

    [Fact]
    public void Temporary_files_of_killed_saves_are_removed_at_start_and_the_saved_file_is_kept()
    {
        var first = new JsonFilePreferences(_profile.Path);
        first.SetString("Email", "player@example.org");
        first.SetProtectedString("RefreshToken", Token);
        first.Save();
        // Three leftovers imitate saves that were cut short: two for prefs.json and one for
        // device.key. The damaged copy written after them is not a leftover and must survive the
        // cleanup.
        File.WriteAllText(_profile.File("prefs.json.tmp-0123abcd"), "{\"Email\": {\"v\": \"half");
        File.WriteAllText(_profile.File("prefs.json.tmp-4567ef01"), "");
        File.WriteAllBytes(_profile.File("device.key.tmp-89ab"), new byte[7]);
        File.WriteAllText(_profile.File("prefs.json.damaged-20260101-000000"), "kept for the player");

        var second = new JsonFilePreferences(_profile.Path);

        Assert.Equal("player@example.org", second.GetString("Email"));
        Assert.Equal(Token, second.GetProtectedString("RefreshToken"));
        Assert.Equal(["device.key", "prefs.json", "prefs.json.damaged-20260101-000000"], _profile.Names().Order());
        // The matched line counts two files although three are gone, so the removals are not all
        // reported in one total. The folder listing above is what proves that all three were
        // removed.
        Assert.Single(_console.Containing("removed 2 temporary file(s)"));
    }

    [Fact]
    public void A_damaged_key_hides_protected_values_until_a_new_one_is_needed()
    {
        var first = new JsonFilePreferences(_profile.Path);
        first.SetString("Email", "player@example.org");
        first.SetProtectedString("refresh_token", "old-token");
        first.Save();
        // Five bytes where a key has 32, so the sealed value cannot be opened.
        File.WriteAllBytes(_profile.File("device.key"), Encoding.ASCII.GetBytes("short"));

        var second = new JsonFilePreferences(_profile.Path);
        Assert.Equal("player@example.org", second.GetString("Email"));
        // A sealed value that does not open counts as absent, while plain values stay readable.
        Assert.False(second.HasKey("refresh_token"));
        Assert.Single(_console.Containing(_profile.File("device.key")));
        // Still the five bytes of "short": opening the store and reading from it must leave the
        // bad key file in place.
        Assert.Equal(5, new FileInfo(_profile.File("device.key")).Length);

        // Now a key is needed, so the damaged one is set aside and a new one is made. The name
        // differs from "refresh_token", so the value sealed under the old key is not overwritten.
        second.SetProtectedString("RefreshToken", Token);
        second.Save();

        Assert.Contains(_profile.Names(), n => n.StartsWith("device.key.damaged-", StringComparison.Ordinal));
        var third = new JsonFilePreferences(_profile.Path);
        Assert.Equal(Token, third.GetProtectedString("RefreshToken"));
        Assert.False(third.HasKey("refresh_token"));
        // The value sealed under the old key is still in the file, for whoever restores that key.
        Assert.Contains("\"refresh_token\"", File.ReadAllText(_profile.File("prefs.json")));
    }

    [Fact]
    public void A_missing_key_makes_sealed_values_absent_and_no_key_is_made_just_for_reading()
    {
        var first = new JsonFilePreferences(_profile.Path);
        first.SetProtectedString("RefreshToken", Token);
        first.Save();
        File.Delete(_profile.File("device.key"));

        var second = new JsonFilePreferences(_profile.Path);

        Assert.False(second.HasKey("RefreshToken"));
        // Filters twice, by message and by folder, and demands exactly one line.
        Assert.Single(_console.Containing("device key"), l => l.Contains(_profile.Path, StringComparison.Ordinal));
        Assert.False(File.Exists(_profile.File("device.key")));
    }

    [Fact]
    public void An_altered_or_moved_sealed_value_does_not_open()
    {
        var first = new JsonFilePreferences(_profile.Path);
        first.SetProtectedString("RefreshToken", Token);
        first.SetProtectedString("other", "other-secret");
        first.Save();
        var path = _profile.File("prefs.json");
        // Rewrites the file by hand with one value changed and one moved; "other" is dropped.
        using (var doc = JsonDocument.Parse(File.ReadAllText(path)))
        {
            var sealedToken = doc.RootElement.GetProperty("RefreshToken").GetProperty("v").GetString()!;
            var bytes = Convert.FromBase64String(sealedToken);
            // Flipping one bit of the last byte keeps the length and the Base64 form valid, so
            // only an integrity check on the sealed data can notice it.
            bytes[^1] ^= 1;
            // "moved" carries the sealed token unchanged. It must fail only because of its new
            // name, so a sealed value is bound to the name it was stored under.
            var altered = new Dictionary<string, object>
            {
                ["RefreshToken"] = new Dictionary<string, object> { ["v"] = Convert.ToBase64String(bytes), ["p"] = true },
                ["moved"] = new Dictionary<string, object> { ["v"] = sealedToken, ["p"] = true },
            };
            File.WriteAllText(path, JsonSerializer.Serialize(altered));
        }

        var second = new JsonFilePreferences(_profile.Path);

        Assert.False(second.HasKey("RefreshToken"));
        Assert.False(second.HasKey("moved"));
        Assert.Single(_console.Containing("2 protected value(s) do not open"));
    }
}
