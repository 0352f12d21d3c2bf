/*
 * Checks both ends of the presence exchange without a network. A PresenceReporter turns the
 * players standing in a cell into numbered reports, either full or holding only changes, and a
 * HeardPresence rebuilds the players from the reports it hears. Sequence numbers decide whether a
 * report is applied, kept for later or ignored, and accounts, not handles, tell players apart. A
 * fake clock drives the reporter, while the receiver gets plain numbers as times.
 */
using Microsoft.Extensions.Time.Testing;
using Vexhunt.Servers.World;

namespace Vexhunt.Servers.Tests.World;

/// <summary>Presence between game servers as changes: what a reporter sends and what a receiver makes of it, lost and late reports too.</summary>
public sealed class PresenceReportTests
{
    /// <summary>
    /// The three players' coordinates fall in this cell: 46.4983 / 0.01 floors to 4649 and 11.3548
    /// / 0.02 floors to 567.
    /// </summary>
    private static readonly CellId Cell = new(4649, 567);
    private static readonly PresenceEntry Amber = new("amber", 46.4983, 11.3548, 1);
    private static readonly PresenceEntry Birch = new("birch", 46.4984, 11.3549, 2);
    private static readonly PresenceEntry Cedar = new("cedar", 46.4985, 11.3550, 3);

    [Fact]
    public void A_reporter_sends_everyone_first_then_only_changes_and_everyone_again_every_couple_of_seconds()
    {
        var time = new FakeTimeProvider();
        var reporter = new PresenceReporter(Guid.NewGuid(), time);

        PresenceReport first = Single(reporter.Next(Here(Amber, Birch), time.GetTimestamp()));
        Assert.True(first.Full);
        Assert.Equal(["amber", "birch"], first.Players.Select(p => p.Handle).Order());
        time.Advance(TimeSpan.FromMilliseconds(100));
        // Nothing changed, so nothing is sent. The silent round uses up no sequence number either,
        // as the next change is first.Sequence + 1; a skipped number would look like a lost report
        // to the receiver.
        Assert.Empty(reporter.Next(Here(Amber, Birch), time.GetTimestamp()));

        time.Advance(TimeSpan.FromMilliseconds(100));
        PresenceEntry movedBirch = Birch with { Latitude = 46.4990 };
        PresenceReport change = Single(reporter.Next(Here(Amber, movedBirch, Cedar), time.GetTimestamp()));
        Assert.False(change.Full);
        Assert.Equal(first.Sequence + 1, change.Sequence);
        Assert.Equal([movedBirch, Cedar], change.Players.OrderBy(p => p.Handle));
        Assert.Empty(change.Left);

        time.Advance(TimeSpan.FromMilliseconds(100));
        PresenceReport left = Single(reporter.Next(Here(movedBirch, Cedar), time.GetTimestamp()));
        // Departures are given by account, since two players may share a handle.
        Assert.Equal([Amber.Account], left.Left);
        Assert.Empty(left.Players);

        // Nobody moved since the last report, so only the elapsed FullEvery can bring this one
        // about.
        time.Advance(PresenceReporter.FullEvery);
        PresenceReport again = Single(reporter.Next(Here(movedBirch, Cedar), time.GetTimestamp()));
        Assert.True(again.Full);
        Assert.Equal(2, again.Players.Length);

        // Everyone gone: one last empty full report, then nothing; coming back numbers on above it.
        PresenceReport gone = Single(reporter.Next([], time.GetTimestamp()));
        // The clock has not moved since the last full report, so the empty one does not wait for
        // FullEvery. The map passed in lacks the cell altogether, and the reporter has to notice
        // that from what it sent before.
        Assert.True(gone.Full);
        Assert.Empty(gone.Players);
        Assert.Empty(reporter.Next([], time.GetTimestamp()));
        time.Advance(TimeSpan.FromMilliseconds(100));
        // Were the numbering to restart, a receiver that had taken the empty report would treat
        // this one as stale.
        Assert.True(Single(reporter.Next(Here(Amber), time.GetTimestamp())).Sequence > gone.Sequence);
    }

    /// <summary>
    /// In the case 1, 5, 4, report 5 is early and is kept. Report 4 is full, so it replaces
    /// everyone with birch and the moved cedar although 2 and 3 never came, and then the kept 5
    /// takes birch away, leaving cedar*. A kept report that is applied later adds no outcome of its
    /// own.
    /// </summary>
    public static TheoryData<string, int[], string[], string> Arrivals => new()
    {
        // Reports of one server numbered 1 (full: amber, birch), 2 (cedar came), 3 (amber left), 4 (full: birch, cedar
        // moved), 5 (birch left); then the players held, and what became of each report as it came.
        { "in order", [1, 2, 3], ["birch", "cedar"], "Full InTurn InTurn" },
        { "a change lost: held as it was until the next full one", [1, 3], ["amber", "birch"], "Full Early" },
        { "a change late: the one that came early waits for it", [1, 3, 2], ["birch", "cedar"], "Full Early InTurn" },
        { "a change twice", [1, 2, 2, 3], ["birch", "cedar"], "Full InTurn Stale InTurn" },
        { "a change that overtook the full one before it", [1, 5, 4], ["cedar*"], "Full Early FullOverMissing" },
        { "after a gap, the full one", [1, 3, 4], ["birch", "cedar*"], "Full Early FullOverMissing" },
        { "an older full one after a newer", [1, 4, 2], ["birch", "cedar*"], "Full FullOverMissing Stale" },
        { "changes before any full one", [2, 3], [], "Stale Stale" },
    };

    [Theory]
    [MemberData(nameof(Arrivals))]
    public void A_receiver_applies_changes_in_turn_and_takes_every_newer_full_report(
        string order, int[] arrivals, string[] expected, string outcomes)
    {
        var server = Guid.NewGuid();
        PresenceEntry movedCedar = Cedar with { Longitude = 11.3560 };
        PresenceReport[] reports =
        [
            new(server, 1, true, [Amber, Birch], [], 0),
            new(server, 2, false, [Cedar], [], 0),
            new(server, 3, false, [], [Amber.Account], 0),
            new(server, 4, true, [Birch, movedCedar], [], 0),
            new(server, 5, false, [], [Birch.Account], 0),
        ];
        var heard = new HeardPresence();
        // Reports are numbered from 1 and the array from 0. They are all heard at time 10, so the
        // limit of 0 given to Collect excludes none of them.
        Assert.Equal(outcomes, string.Join(' ', arrivals.Select(number => heard.Hear(reports[number - 1], 10))));
        var players = new List<PresenceEntry>();
        heard.Collect(0, players);
        Assert.True(expected.SequenceEqual(players.OrderBy(p => p.Handle).Select(p => p == movedCedar ? "cedar*" : p.Handle)),
            $"{order}: {string.Join(", ", players)}");
    }

    [Fact]
    public void Namesakes_in_one_cell_are_reported_and_held_apart()
    {
        var time = new FakeTimeProvider();
        var reporter = new PresenceReporter(Guid.NewGuid(), time);
        // Same handle as amber but still account 2, so anything keyed by handle would merge the
        // two.
        PresenceEntry namesake = Birch with { Handle = Amber.Handle };
        var heard = new HeardPresence();

        heard.Hear(Single(reporter.Next(Here(Amber, namesake), time.GetTimestamp())), 10);
        time.Advance(TimeSpan.FromMilliseconds(100));
        PresenceReport left = Single(reporter.Next(Here(namesake), time.GetTimestamp()));
        Assert.Equal([Amber.Account], left.Left);
        var players = new List<PresenceEntry>();
        heard.Collect(0, players);
        Assert.Equal([Amber, namesake], players.OrderBy(p => p.Account));

        // Only amber's account is removed; removal by handle would have taken the namesake too.
        heard.Hear(left, 20);
        players.Clear();
        heard.Collect(0, players);
        Assert.Equal([namesake], players);
    }

    [Fact]
    public void A_server_not_heard_from_is_forgotten_and_an_empty_full_report_forgets_it_at_once()
    {
        var quiet = Guid.NewGuid();
        var leaving = Guid.NewGuid();
        var heard = new HeardPresence();
        heard.Hear(new PresenceReport(quiet, 1, true, [Amber], [], 0), 10);
        heard.Hear(new PresenceReport(leaving, 1, true, [Birch], [], 0), 30);
        var players = new List<PresenceEntry>();
        // The first server was last heard at 10, before the limit of 20, and the other at 30, so
        // only birch remains.
        heard.Collect(20, players);
        Assert.Equal([Birch], players);

        heard.Hear(new PresenceReport(leaving, 2, true, [], [], 0), 40);
        players.Clear();
        // With a limit of 0 anything still held would show up. The empty list therefore proves
        // that the earlier Collect really removed the quiet server instead of just passing over
        // it, and that the empty full report removed the other.
        heard.Collect(0, players);
        Assert.Empty(players);
    }

    /// <summary>
    /// Requires exactly one report, for the shared cell, so a test that expects a single report
    /// also fails on a surplus one.
    /// </summary>
    private static PresenceReport Single(List<(CellId Cell, PresenceReport Report)> reports)
    {
        (CellId cell, PresenceReport report) = Assert.Single(reports);
        Assert.Equal(Cell, cell);
        return report;
    }

    private static Dictionary<CellId, List<PresenceEntry>> Here(params PresenceEntry[] players) => new() { [Cell] = [.. players] };
}
