/*
 * Runs JsonMutator's damaged documents through JsonFilePreferences, SavedRecordStore and the two
 * map reply readers. Each test prepares one good document and gives FuzzRun.Each a callback that
 * damages it, reads it, and returns true for a refusal or false for a successful read. An
 * exception from the callback is stored as an escape and the loop goes on, so the test fails only
 * when Report is called after Each. The mutator draws from one random sequence, so input n depends
 * on every Mutate call before it.
 */
using System.Text;
using Vexhunt.Engine.Storage;
using Vexhunt.Game.Gameplay;
using Vexhunt.Game.World;
using Xunit.Abstractions;
using static Vexhunt.Game.Tests.World.MapJson;

namespace Vexhunt.Game.Tests.Fuzz;

/// <summary>
/// The client's three readers of outside text (the preferences file, the saved record, a map reply) given
/// thousands of damaged copies of good documents, the same ones on every run. Every copy must end inside the
/// reader's own error handling (read, or refused with a reason), never in an exception that escapes it.
/// </summary>
public sealed class ParserFuzzTests(ITestOutputHelper output)
{
    /// <summary>
    /// Feeds both the mutator and the identifiers in GoodRecord, so changing it changes the inputs
    /// of all three tests.
    /// </summary>
    private const int Seed = 20261224;

    [Fact]
    public void Damaged_preferences_files_are_read_or_kept_aside_and_never_throw()
    {
        using var profile = new TempFolder();
        // A fixed device key and the refresh token sealed under it once, so the file is the same on every run.
        File.WriteAllBytes(profile.File(JsonFilePreferences.KeyFileName), Enumerable.Range(1, 32).Select(i => (byte)i).ToArray());
        // The non-ASCII name puts multi-byte characters in the file, so a flipped or cut byte can
        // also break the UTF-8 encoding and not just the JSON.
        var good = Encoding.UTF8.GetBytes("""
            {
              "Email": {"v": "player@example.org"},
              "Name": {"v": "Аня — 玩家"},
              "RefreshToken": {"v": "ZGVmZ2hpamtsbW5vmLFeyR/mNzy/2aMOqokSphI6FT708dRUjDjE/XYBnkmO5Q==", "p": true}
            }
            """);
        File.WriteAllBytes(profile.File(JsonFilePreferences.FileName), good);
        // Proves that the sealed token opens with the fixed key before any damage is done. If the
        // key or the sealing format changes, the token text above must be made anew, or the loop
        // would not exercise successful unsealing.
        Assert.Equal("refresh-token-fuzz", new JsonFilePreferences(profile.Path).GetProtectedString("RefreshToken"));
        var mutator = new JsonMutator(Seed);
        var run = new FuzzRun("preferences", 2000);

        run.Each(() =>
        {
            // Starts from the good bytes each time, so damage does not pile up from one input to
            // the next.
            File.WriteAllBytes(profile.File(JsonFilePreferences.FileName), mutator.Mutate(good));
            try
            {
                var prefs = new JsonFilePreferences(profile.Path);
                _ = prefs.GetString("Email") + prefs.GetProtectedString("RefreshToken");
                // The reader reports no refusal directly; a file with ".damaged-" in its name
                // shows that it set the input aside.
                return profile.Names().Any(n => n.Contains(".damaged-", StringComparison.Ordinal));
            }
            finally
            {
                // A set-aside file left behind would make the next input count as refused. The key
                // file stays because the token is sealed under it. The finally block cleans up
                // after an escape too.
                foreach (var name in profile.Names().Where(n => n != JsonFilePreferences.KeyFileName))
                {
                    File.Delete(profile.File(name));
                }
            }
        });

        run.Report(output);
    }

    [Fact]
    public void Damaged_saved_records_load_whole_and_save_again_or_are_refused_and_never_throw()
    {
        var good = Encoding.UTF8.GetBytes(SavedRecordStore.Write(GoodRecord()));
        var mutator = new JsonMutator(Seed);
        var run = new FuzzRun("saved records", 10000);

        run.Each(() =>
        {
            // Decoding turns invalid byte sequences into replacement characters, so the reader
            // meets them as odd text, not as broken UTF-8.
            var record = SavedRecordStore.Read(Encoding.UTF8.GetString(mutator.Mutate(good)), out var problem);
            if (record is null)
            {
                // A refusal without a reason fails here, and Each records that assertion failure
                // as an escape.
                Assert.False(string.IsNullOrEmpty(problem));
                return true;
            }
            // What the scene does with a loaded record: live items, and the next save.
            _ = record.PlayerContainer.ContainerItems.Select(i => i.ToItem()).ToList();
            // A slot may have no selected item, but the slots and the container are used without a
            // null check, so a record loaded without one of them counts as an escape.
            _ = (record.InstrumentSlot.SelectedItem?.ToItem(), record.BatterySlot.SelectedItem?.ToItem());
            if (SavedRecordStore.Read(SavedRecordStore.Write(record), out var again) is null)
            {
                throw new InvalidOperationException("a record that loaded does not load again after its save: " + again);
            }
            return false;
        });

        run.Report(output);
    }

    [Fact]
    public void Damaged_map_replies_are_drawn_or_refused_and_never_throw()
    {
        var good = Encoding.UTF8.GetBytes(Reply(
            Road("primary"),
            Road("residential", 0.0001f, ("name", "Улица Ленина"), ("width", "7.5")),
            new MapWay([(OriginLat, OriginLon), (OriginLat + 0.001f, OriginLon)], ("railway", "rail")),
            Square(("building", "yes"), ("building:levels", "5"), ("addr:housenumber", "12a")),
            Square(("building", "house"), ("height", "9.5"))));
        var mutator = new JsonMutator(Seed);
        var run = new FuzzRun("map replies", 5000);

        run.Each(() =>
        {
            var text = Encoding.UTF8.GetString(mutator.Mutate(good));
            // The result is ignored because this reader only has to return without throwing; the
            // refused count comes from the stream below.
            MapReplyReader.TryRead(text, out _, out _);
            using var reply = new MapReplyStream(text);
            // Scanning works in steps and must report completion before ways are read.
            while (!reply.ScanSome())
            {
            }
            while (reply.TryReadNext(out _, out var way))
            {
                _ = (WayTags.Read(way.tags), WayCheck.FindProblem(way));
            }
            // Read after the loop, so an error met while reading ways is counted as well as one
            // from the scan.
            return reply.Error.Length > 0;
        });

        run.Report(output);
    }

    private static SavedRecord GoodRecord()
    {
        // Fixed identifiers, so that the damaged copies are the same on every run.
        var ids = new Random(Seed);
        // Each call advances the shared random sequence, so adding or reordering calls changes the
        // identifiers that follow.
        Guid NextId()
        {
            var bytes = new byte[16];
            ids.NextBytes(bytes);
            return new Guid(bytes);
        }
        var items = StartingInventory.Create().ToList();
        foreach (var item in items)
        {
            item.Guid = NextId();
        }
        // The gun and battery move from the container to the slots, so each item appears in the
        // record once.
        var gun = items.First(i => i.ItemType == ItemType.Gun);
        var battery = items.First(i => i.ItemType == ItemType.Battery);
        items.Remove(gun);
        items.Remove(battery);
        return SavedRecord.From(new PlayerData
        {
            RemoteStorage = 1000,
            RootStorage = 250,
            Capacitor = 12.5f,
            InstrumentSlot = new ItemSlot("MainSlot") { ContainerGuid = NextId(), SelectedItem = gun },
            BatterySlot = new ItemSlot("BatterySlot") { ContainerGuid = NextId(), SelectedItem = battery },
            PlayerContainer = new ItemContainer("MainPlayerContainer") { ContainerGuid = NextId(), ContainerItems = items },
        });
    }

    /// <summary>Counts the inputs that were refused and those that escaped; the pass fails on any escape.</summary>
    private sealed class FuzzRun(string what, int count)
    {
        private readonly List<string> _escapes = new();
        private int _refused;
        private long _milliseconds;

        public void Each(Func<bool> tryOne)
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            for (var i = 0; i < count; i++)
            {
                try
                {
                    if (tryOne())
                    {
                        _refused++;
                    }
                }
                catch (Exception ex)
                {
                    _escapes.Add($"input {i}: {ex.GetType().Name}: {ex.Message}");
                }
            }
            _milliseconds = clock.ElapsedMilliseconds;
        }

        public void Report(ITestOutputHelper output)
        {
            // The read count is what remains: 2000 inputs with 700 refused and 3 escaped gives
            // 1297. An escape skips the refused counter, so no input is counted twice.
            output.WriteLine($"{what}: {count} damaged inputs, {_refused} refused, {count - _refused - _escapes.Count} read, " +
                $"{_escapes.Count} escaped, {_milliseconds} ms");
            foreach (var escape in _escapes.Take(20))
            {
                output.WriteLine(escape);
            }
            // The message is built even when the assertion passes, so the first escape is fetched
            // in a way that allows an empty list.
            Assert.True(_escapes.Count == 0, $"{_escapes.Count} of {count} {what} escaped; first: {_escapes.FirstOrDefault()}");
        }
    }
}
