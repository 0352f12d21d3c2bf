/*
 * Runs real servers and talks to them over raw game links, to check what players of one server see
 * and can do in the shared world. A typical test first sends a scout to pick a "Nil" creature,
 * then joins players, moves them to it and waits until they watch their cells before shooting or
 * comparing. Answers to shots are matched by creature id, while lines such as "gone" and "near"
 * arrive unasked and are awaited. The coordinate and distance helpers and the start position also
 * serve the cluster tests.
 */
using System.Diagnostics;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Vexhunt.Servers.Tests.Support;

namespace Vexhunt.Servers.Tests.World;

/// <summary>Players of one game server in the shared world, over raw links.</summary>
public sealed class SharedWorldTests : IAsyncLifetime
{
    public const double StartLatitude = 46.4983;
    public const double StartLongitude = 11.3548;
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body. xUnit makes a new instance
    /// for each test case, so no case sees creatures damaged or accounts made by another.
    /// </summary>
    private TestServers _servers = null!;

    public async Task InitializeAsync() => _servers = await TestServers.StartAsync();

    public async Task DisposeAsync() => await _servers.DisposeAsync();

    [Fact]
    public async Task Players_side_by_side_see_the_same_creatures_and_each_destruction_within_a_second()
    {
        // The scout has left by the time this returns. Its creature can still be used as a target
        // because creatures are the same for whoever looks.
        JsonElement target = await ScoutNilAsync();
        await using WorldPlayer alice = await JoinAsync("alice@example.com");
        await using WorldPlayer bob = await JoinAsync("bob@example.com");
        await alice.MoveAsync(Lat(target), Lon(target));
        // 0.00001 degrees of latitude is about 1.1 m, so both players stand in reach of the
        // target.
        await bob.MoveAsync(Lat(target) + 0.00001, Lon(target));
        await alice.WatchingAsync();
        await bob.WatchingAsync();

        Dictionary<string, JsonElement> seenByAlice = alice.Creatures();
        Dictionary<string, JsonElement> seenByBob = bob.Creatures();
        // Allows 15 to 23 creatures in each of nine cells, 135 to 207 together, around the average
        // of 19 to 20 that the layout test works out.
        Assert.InRange(seenByAlice.Count, 9 * 15, 9 * 23);
        Assert.Equal(seenByAlice.Keys.Order(), seenByBob.Keys.Order());
        foreach ((string id, JsonElement mob) in seenByAlice)
        {
            // The length of a GUID written with hyphens.
            Assert.Equal(36, id.Length);
            Assert.InRange(Metres(mob, seenByBob[id]), 0, 0.1);
        }
        foreach (JsonElement cell in alice.Received("cell"))
        {
            string name = cell.GetProperty("cell").GetString()!;
            // Recomputes the name from the grid steps, 0.01 degrees of latitude by 0.02 of
            // longitude, so a creature sent under a neighbouring cell would fail here.
            Assert.All(cell.GetProperty("mobs").EnumerateArray(), mob =>
                Assert.Equal(name, $"{Math.Floor(Lat(mob) / 0.01)}:{Math.Floor(Lon(mob) / 0.02)}"));
        }

        string id0 = target.GetProperty("id").GetString()!;
        Assert.Equal("destroyed", (await alice.ShootDownAsync(id0)).GetProperty("result").GetString());
        // Taken once alice has her answer. If bob's line came even earlier, the difference is
        // negative and passes as well.
        long destroyedAt = Stopwatch.GetTimestamp();
        (_, long goneAt) = await bob.NextAsync("gone", gone => gone.GetProperty("id").GetString() == id0);
        Assert.True(Stopwatch.GetElapsedTime(destroyedAt, goneAt) < TimeSpan.FromSeconds(1));
        await alice.NextAsync("gone", gone => gone.GetProperty("id").GetString() == id0);
        Assert.DoesNotContain(id0, bob.Creatures().Keys);

        // A shot at a destroyed creature is answered with "gone", which differs from a refusal:
        // the shot was valid, but there is nothing left to hit.
        await bob.ShootAsync(id0);
        Assert.Equal("gone", (await bob.ShotAnswerAsync(id0)).GetProperty("result").GetString());
    }

    [Fact]
    public async Task Of_two_last_hits_at_once_one_destroys_the_creature_and_the_other_finds_it_gone()
    {
        JsonElement target = await ScoutNilAsync();
        string id = target.GetProperty("id").GetString()!;
        await using WorldPlayer alice = await JoinAsync("first@example.com");
        await using WorldPlayer bob = await JoinAsync("second@example.com");
        foreach (WorldPlayer player in new[] { alice, bob })
        {
            await player.MoveAsync(Lat(target), Lon(target));
            await player.WatchingAsync();
        }
        // 1 - 0.25 - 0.25 - 0.25 leaves one hit.
        await alice.ShootAsync(id);
        // Both shots count although they come together, because the pause between shots applies to
        // each player separately. Health is 0.5 afterwards.
        await bob.ShootAsync(id);
        Assert.Equal("hit", (await alice.ShotAnswerAsync(id)).GetProperty("result").GetString());
        Assert.Equal("hit", (await bob.ShotAnswerAsync(id)).GetProperty("result").GetString());
        // A second shot by the same player within about a second is refused as "early", so the
        // test waits a little longer than that.
        await Task.Delay(1_050);
        await alice.ShootAsync(id);
        Assert.Equal(0.25, (await alice.ShotAnswerAsync(id)).GetProperty("health").GetDouble(), 6);
        // Alice has just fired again and has to wait once more; otherwise her last shot would be
        // refused instead of racing bob's.
        await Task.Delay(1_050);

        await Task.WhenAll(alice.ShootAsync(id), bob.ShootAsync(id));
        string[] results = [(await alice.ShotAnswerAsync(id)).GetProperty("result").GetString()!, (await bob.ShotAnswerAsync(id)).GetProperty("result").GetString()!];
        // Sorted because either player may win. Two "destroyed" would mean that the creature was
        // taken down twice.
        Assert.Equal(["destroyed", "gone"], results.Order());
    }

    /// <summary>
    /// The kind of shot to send, then the reason expected in the refusal.
    /// </summary>
    public static TheoryData<string, string> RefusedShots => new()
    {
        { "far", "far" },
        { "early", "early" },
        { "unknown gun", "gun" },
        { "unreadable", "unknown" },
    };

    [Theory]
    [MemberData(nameof(RefusedShots))]
    public async Task A_shot_that_cannot_be_applied_is_refused_with_its_reason(string shot, string reason)
    {
        JsonElement target = await ScoutNilAsync();
        string id = target.GetProperty("id").GetString()!;
        await using WorldPlayer player = await JoinAsync("shooter@example.com");
        await player.MoveAsync(Lat(target), Lon(target));
        await player.WatchingAsync();
        // The player stands on the target, so this creature is in a watched cell but out of reach:
        // 1.5 scene units are about 167 m measured north to south. It has to be a watched one,
        // since an unknown creature would be answered with "gone".
        JsonElement far = player.Creatures().Values.First(mob => SceneUnits(mob, target) > 1.5);
        string aimedAt = id;
        switch (shot)
        {
            case "far":
                aimedAt = far.GetProperty("id").GetString()!;
                await player.ShootAsync(aimedAt);
                break;
            case "early":
                // The first shot must land, so that the second, sent without a pause, is refused
                // for its timing alone.
                await player.ShootAsync(id);
                Assert.Equal("hit", (await player.ShotAnswerAsync(id)).GetProperty("result").GetString());
                await player.ShootAsync(id);
                break;
            case "unknown gun":
                await player.ShootAsync(id, "WATER PISTOL");
                break;
            default:
                aimedAt = "";
                // The JSON breaks off right after the id key, so the server cannot tell which
                // creature was meant.
                await player.SendAsync("shot{\"id\":\n");
                break;
        }
        JsonElement answer = await player.ShotAnswerAsync(aimedAt);
        Assert.Equal("refused", answer.GetProperty("result").GetString());
        Assert.Equal(reason, answer.GetProperty("reason").GetString());

        // Nothing was applied: the creature takes a full hit afterwards.
        await Task.Delay(1_050);
        await player.ShootAsync(id);
        // A full hit takes 0.25 from a health of 1, leaving 0.75. In the "early" case the first
        // shot had already landed, so 0.5 is left; any lower value would mean the refused shot did
        // damage.
        Assert.Equal(0.75 - (shot == "early" ? 0.25 : 0), (await player.ShotAnswerAsync(id)).GetProperty("health").GetDouble(), 6);
    }

    [Fact]
    public async Task A_shot_at_a_creature_no_watched_cell_holds_finds_it_gone()
    {
        await using WorldPlayer player = await JoinAsync("stray@example.com");
        await player.MoveAsync(StartLatitude, StartLongitude);
        await player.WatchingAsync();
        // An id found in no watched cell gets the same answer as a destroyed creature, so the
        // player's list can drop it either way.
        await player.ShootAsync("00000000-0000-0000-0000-000000000000");
        Assert.Equal("gone", (await player.ShotAnswerAsync("00000000-0000-0000-0000-000000000000")).GetProperty("result").GetString());
    }

    [Fact]
    public async Task Jumps_and_floods_of_positions_are_not_believed_and_no_position_reaches_a_log_or_a_table()
    {
        JsonElement target = await ScoutNilAsync();
        string id = target.GetProperty("id").GetString()!;
        await using WorldPlayer player = await JoinAsync("walker@example.com");
        await player.MoveAsync(Lat(target), Lon(target));
        await player.WatchingAsync();
        await Task.Delay(600);
        // 10 km in well under a second, then a flood around it, then lines no reader can use.
        await player.MoveAsync(Lat(target) + 0.09, Lon(target));
        // The flood spreads over 199 steps of 0.000001 degrees, about 22 m, so its positions are
        // plausible in themselves and it is their number that is tested.
        await player.SendAsync(string.Concat(Enumerable.Range(0, 200).Select(i => $"move{{\"lat\":{Lat(target) + i * 1e-6:R},\"lon\":{Lon(target):R}}}\n")));
        // Three ways to be unreadable: text where a number belongs, an array instead of an object,
        // and a number beyond the range of a double.
        await player.SendAsync("move{\"lat\":\"north\",\"lon\":1}\nmove[1,2]\nmove{\"lat\":1e999,\"lon\":1}\n");
        // The hit is the evidence for the believed position: had the 10 km jump been taken, the
        // creature would be out of reach.
        await player.ShootAsync(id);

        // Still where it was believed: in reach of the creature, and no cell was dropped.
        Assert.Equal("hit", (await player.ShotAnswerAsync(id)).GetProperty("result").GetString());
        Assert.Empty(player.Received("drop"));

        // Looks for each coordinate with four and with three decimals, such as 46.4983 and 46.498,
        // so that a rounded position in the text is found too.
        string[] positions = [.. new[] { Lat(target), Lon(target), Lat(target) + 0.09 }
            .SelectMany(value => new[] { value.ToString("F4", System.Globalization.CultureInfo.InvariantCulture), value.ToString("F3", System.Globalization.CultureInfo.InvariantCulture) })];
        string logs = _servers.AllLogText();
        // These two lines must be present, which shows that the log did record the refused moves.
        // Without that, the absence of positions would prove little.
        Assert.Contains("not believed", logs);
        Assert.Contains("unreadable move line", logs);
        // Three unreadable lines were sent but only one record is allowed, so a client cannot fill
        // the log with them.
        Assert.Single(_servers.Logs.GetSnapshot(), record => record.Message.Contains("unreadable", StringComparison.Ordinal));
        Assert.All(positions, position => Assert.DoesNotContain(position, logs));
        string tables = await DatabaseTextAsync();
        Assert.All(positions, position => Assert.DoesNotContain(position, tables));
    }

    [Fact]
    public async Task Players_see_the_others_nearby_by_handle_unless_they_hide()
    {
        await using WorldPlayer alice = await JoinAsync("alice.near@example.com");
        await using WorldPlayer bob = await JoinAsync("bob.near@example.com");
        await using WorldPlayer far = await JoinAsync("far.away@example.com");
        await alice.MoveAsync(StartLatitude, StartLongitude);
        await bob.MoveAsync(StartLatitude + 0.001, StartLongitude, hidden: true);
        // This player is about 445 m from alice and 334 m from bob, and must stay out of both
        // their lists.
        await far.MoveAsync(StartLatitude + 0.004, StartLongitude);

        (JsonElement seenByBob, _) = await bob.NextAsync("near", near => near.GetProperty("players").GetArrayLength() == 1);
        JsonElement aliceSeen = seenByBob.GetProperty("players")[0];
        string aliceHandle = aliceSeen.GetProperty("handle").GetString()!;
        // The handle must not give away the mail address the account was made with.
        Assert.DoesNotContain("alice", aliceHandle, StringComparison.OrdinalIgnoreCase);
        Assert.InRange(Math.Abs(aliceSeen.GetProperty("lat").GetDouble() - StartLatitude), 0, 0.0001);
        // Others get positions rounded to four decimals, a grid of about 11 m in latitude, never
        // the exact place.
        Assert.Equal(aliceSeen.GetProperty("lat").GetDouble(), Math.Round(aliceSeen.GetProperty("lat").GetDouble(), 4));

        // Bob hides: alice sees nobody (the third player is 440 m off), until he shows himself.
        await Task.Delay(1_500);
        // No "near" line at all has come, not even one with an empty list.
        Assert.Empty(alice.Received("near"));
        // The position is unchanged, so only the hidden flag can make bob appear.
        await bob.MoveAsync(StartLatitude + 0.001, StartLongitude, hidden: false);
        (JsonElement seenByAlice, _) = await alice.NextAsync("near");
        string bobHandle = Assert.Single(seenByAlice.GetProperty("players").EnumerateArray()).GetProperty("handle").GetString()!;
        Assert.NotEqual(aliceHandle, bobHandle);
        Assert.Empty(far.Received("near"));
    }

    [Fact]
    public async Task A_step_shows_in_the_others_list_at_the_next_round_however_soon_after_the_last_list()
    {
        await using WorldPlayer alice = await JoinAsync("alice.step@example.com");
        await using WorldPlayer bob = await JoinAsync("bob.step@example.com");
        await bob.MoveAsync(StartLatitude, StartLongitude);
        long sentAt = Stopwatch.GetTimestamp();
        await alice.MoveAsync(StartLatitude + 0.001, StartLongitude);
        (_, long firstAt) = await bob.NextAsync("near", near => near.GetProperty("players").GetArrayLength() == 1);

        // The next step as soon as the server takes one (every 500 ms), 20 m on.
        await Task.Delay(TimeSpan.FromMilliseconds(520) - Stopwatch.GetElapsedTime(sentAt));
        // The step is 0.0002 degrees, about 22 m. Listed latitudes are rounded to four decimals
        // and so are off by at most 0.00005; a tolerance of 0.00006 accepts the new place and
        // cannot match the old one.
        await alice.MoveAsync(StartLatitude + 0.0012, StartLongitude);
        (_, long movedAt) = await bob.NextAsync("near", near =>
            near.GetProperty("players").EnumerateArray().Any(player => Math.Abs(player.GetProperty("lat").GetDouble() - (StartLatitude + 0.0012)) < 0.00006));

        // A list held back to one a second would come a second after the first at the soonest.
        Assert.True(Stopwatch.GetElapsedTime(firstAt, movedAt) < TimeSpan.FromSeconds(1), $"{Stopwatch.GetElapsedTime(firstAt, movedAt).TotalMilliseconds} ms");
    }

    [Fact]
    public async Task Without_the_offer_the_answer_has_no_world_and_world_lines_are_ignored()
    {
        await using TestServers plain = await TestServers.StartAsync(options => options with { WorldOffered = false });
        JsonElement signedIn = await plain.Accounts.SignUpAndInAsync("plain@example.com", "secret1");
        await using WorldPlayer player = await WorldPlayer.JoinAsync(plain.Servers.GamePort, signedIn.GetProperty("access_token").GetString()!);
        Assert.False(player.Answer.TryGetProperty("world", out _));
        await player.MoveAsync(StartLatitude, StartLongitude);
        await player.ShootAsync("00000000-0000-0000-0000-000000000000");
        // Sent after the world lines on the same link, so its answer shows that the link outlived
        // them. Only then do the empty checks below mean that the lines were ignored and not
        // merely still on their way.
        await player.SendAsync(GameClient.ChatLine("still here"));
        await player.NextAsync("chat", chat => chat.GetProperty("messages").GetArrayLength() == 1);
        Assert.Empty(player.Received("cell"));
        Assert.Empty(player.Received("shot"));
    }

    internal static double Lat(JsonElement mob) => mob.GetProperty("lat").GetDouble();

    internal static double Lon(JsonElement mob) => mob.GetProperty("lon").GetDouble();

    /// <summary>
    /// Distance in the game's own units, 1000 to a degree of latitude and 500 to a degree of
    /// longitude, which makes a cell 10 by 10. It does not correct for latitude, so it is no
    /// measure of metres: 0.001 degrees north is 1 unit.
    /// </summary>
    internal static double SceneUnits(JsonElement a, JsonElement b) =>
        Math.Sqrt(Math.Pow((Lat(a) - Lat(b)) * 1000, 2) + Math.Pow((Lon(a) - Lon(b)) * 500, 2));

    /// <summary>
    /// Flat distance that shrinks longitude by the cosine of the first creature's latitude, good
    /// enough over a few cells. 0.001 degrees north is 111.32 m.
    /// </summary>
    internal static double Metres(JsonElement a, JsonElement b) =>
        Math.Sqrt(Math.Pow((Lat(a) - Lat(b)) * 111_320, 2) + Math.Pow((Lon(a) - Lon(b)) * 111_320 * Math.Cos(Lat(a) * Math.PI / 180), 2));

    private async Task<WorldPlayer> JoinAsync(string mail)
    {
        JsonElement signedIn = await _servers.Accounts.SignUpAndInAsync(mail, "secret1");
        WorldPlayer player = await WorldPlayer.JoinAsync(_servers.Servers.GamePort, signedIn.GetProperty("access_token").GetString()!);
        // Checked at joining, so a server that offers no world fails here and not later in a wait
        // for cells.
        Assert.Equal(1, player.Answer.GetProperty("world").GetInt32());
        return player;
    }

    /// <summary>A "Nil" creature near the start, found by a player who looks around and leaves.</summary>
    private async Task<JsonElement> ScoutNilAsync()
    {
        // A fresh mail for each scout, so that it never collides with an account already signed
        // up.
        await using WorldPlayer scout = await JoinAsync($"scout{Guid.NewGuid():N}@example.com");
        await scout.MoveAsync(StartLatitude, StartLongitude);
        await scout.WatchingAsync();
        return scout.Creatures().Values.First(mob => mob.GetProperty("type").GetInt32() == 1);
    }

    /// <summary>Every value of every table of the servers' database, as text.</summary>
    private async Task<string> DatabaseTextAsync()
    {
        var text = new System.Text.StringBuilder();
        foreach (string file in Directory.GetFiles(_servers.Data.Path, "*.db"))
        {
            // Opened read-only because the servers are still running on these files.
            await using var connection = new SqliteConnection($"Data Source={file};Mode=ReadOnly");
            await connection.OpenAsync();
            var tables = new List<string>();
            await using (SqliteCommand list = new("SELECT name FROM sqlite_master WHERE type = 'table'", connection))
            await using (SqliteDataReader reader = await list.ExecuteReaderAsync())
            {
                while (await reader.ReadAsync())
                {
                    tables.Add(reader.GetString(0));
                }
            }
            // A file without tables would let the search for positions pass without having looked
            // at anything.
            Assert.NotEmpty(tables);
            foreach (string table in tables)
            {
                // A table name cannot be passed as a parameter, so it is quoted as an identifier.
                await using SqliteCommand select = new($"SELECT * FROM \"{table}\"", connection);
                await using SqliteDataReader rows = await select.ExecuteReaderAsync();
                while (await rows.ReadAsync())
                {
                    for (int column = 0; column < rows.FieldCount; column++)
                    {
                        // The line break keeps neighbouring values apart, so that two of them
                        // cannot run together into a false match.
                        text.Append(rows.GetValue(column)).Append('\n');
                    }
                }
            }
        }
        Assert.True(text.Length > 0, "no database rows to look through");
        return text.ToString();
    }
}
