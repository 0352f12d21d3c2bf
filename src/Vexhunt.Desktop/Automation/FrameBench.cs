using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using System.Text;
using Vexhunt.Engine.Diagnostics;
using Vexhunt.Engine.Location;
using Vexhunt.Engine.Raylib;
using Vexhunt.Game.Account;
using Vexhunt.Game.World;

namespace Vexhunt.Desktop.Automation;

/// <summary>
/// The frame benchmark (--bench-frames): signs up and in on the embedded servers through the forms, stands while the
/// first chunk is drawn, then walks east along a fixed route that crosses a chunk border every few seconds. Every
/// frame's length and main-thread cost is kept (a longer stand, --bench-stand, gives a longer standing window); the
/// summary and the process's memory after 1, 5, 10 and 25 chunk replacements go to the console, then the run ends.
/// While standing, one frame's picture is also drawn again and again with only its raylib calls: the frame as it
/// would cost with none of the game's per-frame work, against the game frames just before it.
/// </summary>
internal sealed class FrameBench : IDisposable
{
    public const int Replacements = 25;

    /// <summary>How long the player stands before walking, unless told otherwise: the first half is the first chunk's load.</summary>
    public const int StandSeconds = 20;

    public const int LongestStandSeconds = 600;
    private const double FirstLoadSeconds = StandSeconds / 2.0;
    private const double StepSeconds = 7;
    private const double StepDegreesEast = 0.0006;
    private const double OverBudgetMs = 33;

    /// <summary>Half the capped frame: more of the game's own work than this leaves the drawing too little room.</summary>
    private const double GameShareBudgetMs = 11;
    private const int FramesAfterSwitch = 30;
    /// <summary>
    /// Game frames in a round of the comparison with the ideal frame, then as many redrawn: short rounds, so that a
    /// change in the machine's load falls on both sides alike instead of on a whole round of one.
    /// </summary>
    private const int IdealFrames = 20;

    /// <summary>Rounds of the comparison with the ideal frame in the shortest stand; a longer stand holds more in proportion.</summary>
    private const int IdealRounds = 25;
    private const string Password = "Bench-password-1";
    /// <summary>
    /// Far longer than the route, whose last point lies at 20 + 27 * 7 = 209 s, so it ends runs
    /// that are stuck, such as one waiting for a form that never becomes ready.
    /// </summary>
    private static readonly TimeSpan GiveUpAfter = TimeSpan.FromMinutes(12);
    private static readonly int[] MemoryAt = [1, 5, 10, 25];

    private readonly WindowHost _host;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly string _email = $"bench-{Guid.NewGuid():N}@example.com";
    /// <summary>Room for a whole run from the start: growing the list would be the benchmark's own garbage in the frames it measures.</summary>
    private readonly List<FrameRecord> _frames = new(capacity: 60_000);
    private readonly List<string> _memory = new();
    private readonly CollectorEvents _collector = new();
    private readonly JitEvents? _jit;
    private DateTime _frameFromUtc;
    private DateTime _frameToUtc;
    private Step _step = Step.SignUp;
    private WorldRenderer? _world;
    private WorldRenderer.Root? _shown;
    private long _lastFrame;
    private int _replaced;
    private int _framesSinceSwitch = int.MaxValue;
    private TimeSpan _standingSince;
    private int _collections;
    private int _olderCollections;
    private TimeSpan _paused;
    private TimeSpan _compiled;
    private long _allocatedHere;
    private long _allocated;
    private int _standFrames;
    private readonly List<FrameRecord> _beforeIdeal = new();
    private readonly List<RedrawnFrame> _ideal = new();
    private bool _skipFrame;
    private WorldRenderer.Root? _drawing;
    private int _drawnWays;
    private bool _tearingDown;

    /// <summary>
    /// One frame: its length, its update, scan and drawing parts (drawing: from its start to the buffer swap), the
    /// collections that ran since the frame before (all, and those of the older generations) and how long the
    /// collector paused the process meanwhile, with the generation, promoted megabytes and pause of the last
    /// collection among them, how long the main thread spent compiling code meanwhile (the first calls of a
    /// method), the bytes allocated meanwhile (by the main thread, and by the whole process: the embedded servers
    /// share its heap) and what the map's renderer did in the frame's update.
    /// </summary>
    private readonly record struct FrameRecord(double FrameMs, double UpdateMs, double ScanMs, double SubmitMs, int Collections, int OlderCollections, double PauseMs, double PauseInUpdateAndScanMs, double CompileMs, string LastCollection, Phase Phase, string MapWork, DrawingParts Drawing, DateTime FromUtc, DateTime ToUtc, long AllocatedHere, long Allocated)
    {
        public double CpuMs => UpdateMs + ScanMs;

        /// <summary>
        /// What the game controls in the frame: update and scan, and the collector's pauses since the frame before
        /// outside them (those within are in their times already), the host's own collection in the frame's wait among them.
        /// </summary>
        public double GameShareMs => UpdateMs + ScanMs + Math.Max(0, PauseMs - PauseInUpdateAndScanMs);
    }

    /// <summary>What a frame's drawing held: its draw calls and labels, and the time the ground and the labels took of it.</summary>
    private readonly record struct DrawingParts(int DrawCalls, int GroundDrawCalls, int Labels, double GroundMs, double LabelMs, long UploadedBytes);

    /// <summary>
    /// The steps run in this order. Walk begins when a second root appears and not at a set time,
    /// and Done can follow any of them when the run gives up.
    /// </summary>
    private enum Step { SignUp, SignIn, WaitForGame, Stand, Walk, Done }

    /// <summary>The first chunk is drawn while the player stands: those frames are its load, not standing.</summary>
    private enum Phase { FirstLoad, Stand, Walk, Switch }

    private readonly bool _uncapped;

    /// <summary>The replacements after which the run ends: all of the route's, or fewer for a shorter run.</summary>
    private readonly int _replacements;

    /// <summary>Rounds of the comparison with the ideal frame: 25 for each 20 s of the stand.</summary>
    private readonly int _idealRounds;
    private readonly TimeSpan _giveUpAfter;

    private FrameBench(WindowHost host, bool uncapped, int replacements, int standSeconds, bool listCompiled)
    {
        _idealRounds = IdealRounds * standSeconds / StandSeconds;
        _giveUpAfter = GiveUpAfter + TimeSpan.FromSeconds(standSeconds);
        // Its events cost the compiling thread time of their own, so only when asked for.
        _jit = listCompiled ? new JitEvents() : null;
        _host = host;
        _uncapped = uncapped;
        _replacements = replacements;
    }

    /// <summary>The route: <paramref name="standSeconds"/> at the start, then one border-crossing step east every few seconds.</summary>
    public static GpxTrack Route(double latitude, double longitude, int standSeconds)
    {
        var gpx = new StringBuilder("<gpx><trk><trkseg>");
        var start = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        void Point(double lon, double seconds) => gpx.Append(CultureInfo.InvariantCulture,
            $"<trkpt lat=\"{latitude:R}\" lon=\"{lon:R}\"><time>{start.AddSeconds(seconds):O}</time></trkpt>");
        Point(longitude, 0);
        for (var step = 0; step <= Replacements + 2; step++)
        {
            Point(longitude + step * StepDegreesEast, standSeconds + step * StepSeconds);
        }
        gpx.Append("</trkseg></trk></gpx>");
        return GpxTrack.TryParse(new StringReader(gpx.ToString()), out var track, out var error)
            ? track
            : throw new InvalidOperationException(error);
    }

    public static void Attach(WindowHost host, bool uncapped, int replacements, int standSeconds, bool listCompiled)
    {
        var bench = new FrameBench(host, uncapped, replacements, standSeconds, listCompiled);
        host.Engine.BeforeUpdate += bench.OnFrame;
    }

    private void OnFrame()
    {
        var now = Stopwatch.GetTimestamp();
        var frameMs = _lastFrame == 0 ? 0 : Stopwatch.GetElapsedTime(_lastFrame, now).TotalMilliseconds;
        _lastFrame = now;
        (_frameFromUtc, _frameToUtc) = (_frameToUtc, DateTime.UtcNow);
        if (_clock.Elapsed > _giveUpAfter && _step != Step.Done)
        {
            EngineConsole.Info($"Frame benchmark: gave up after {_giveUpAfter.TotalMinutes:F0} minutes at step {_step}, {_replaced} replacements.");
            Finish();
            return;
        }
        switch (_step)
        {
            case Step.SignUp:
                SignUp();
                break;
            case Step.SignIn:
                SignIn();
                break;
            case Step.WaitForGame:
                WaitForFirstChunk();
                break;
            case Step.Stand or Step.Walk:
                Record(frameMs);
                break;
        }
    }

    /// <summary>
    /// Null until a sign-in form is shown and its button can be pressed. Both sign-in steps poll
    /// this once a frame, and the pattern also ensures that signInButton is not null.
    /// </summary>
    private AuthSignInView? ReadySignInForm() =>
        _host.Engine.Scene.FindAll<AuthSignInView>().LastOrDefault(v => v is { IsShown: true, signInButton.Interactable: true });

    private void SignUp()
    {
        if (ReadySignInForm() is not { } form)
        {
            return;
        }
        // The click must bring up the sign-up view before it returns, because Last() throws when
        // there is none.
        form.tryButton!.Click();
        var signUp = _host.Engine.Scene.FindAll<AuthSignUpView>().Last();
        signUp.inputEmail!.Text = _email;
        signUp.inputPass_0!.Text = Password;
        signUp.inputPass_1!.Text = Password;
        signUp.signUpButton!.Click();
        _step = Step.SignIn;
    }

    private void SignIn()
    {
        // Waits until the form holds the new address, so that the password isn't typed into a form
        // that was there before sign-up was through.
        if (ReadySignInForm() is not { } form || form.inputEmail!.Text != _email)
        {
            return;
        }
        form.inputPass!.Text = Password;
        form.signInButton!.Click();
        _step = Step.WaitForGame;
    }

    private void WaitForFirstChunk()
    {
        _world ??= _host.Engine.Scene.FindAll<WorldRenderer>().FirstOrDefault();
        if (_world is { roots.Count: 1 })
        {
            _shown = _world.roots[0];
            _standingSince = _clock.Elapsed;
            if (_uncapped)
            {
                _host.Engine.Time.TargetFrameRate = -1;
                _host.Engine.Time.VSyncCount = 0;
            }
            _step = Step.Stand;
            // The first recorded frame counts from here, not with every collection and compile since the start.
            _collections = GC.CollectionCount(0);
            _olderCollections = GC.CollectionCount(1);
            _paused = GC.GetTotalPauseDuration();
            _compiled = JitInfo.GetCompilationTime(currentThread: true);
            _allocatedHere = GC.GetAllocatedBytesForCurrentThread();
            _allocated = GC.GetTotalAllocatedBytes();
            EngineConsole.Info($"Frame benchmark: in the game after {_clock.Elapsed.TotalSeconds:F1} s; standing, then walking.");
        }
    }

    private void Record(double frameMs)
    {
        if (_skipFrame)
        {
            // This frame's length holds the redrawn frames.
            _skipFrame = false;
            return;
        }
        var world = _world!;
        var stats = _host.LastFrame;
        if (world.IsDestroyed)
        {
            EngineConsole.Info("Frame benchmark: the game scene ended early.");
            Finish();
            return;
        }
        if (world.roots.Count > 1)
        {
            _step = Step.Walk;
            _framesSinceSwitch = 0;
        }
        else if (world.roots.Count == 1 && world.roots[0] != _shown)
        {
            _shown = world.roots[0];
            _replaced++;
            _framesSinceSwitch = 0;
            if (MemoryAt.Contains(_replaced))
            {
                using var process = Process.GetCurrentProcess();
                var heap = GC.GetGCMemoryInfo();
                _memory.Add($"RSS after {_replaced,2} replacements: {process.WorkingSet64 / (1024 * 1024)} MB (managed heap {GC.GetTotalMemory(false) / (1024 * 1024)} MB, " +
                    $"{heap.HeapSizeBytes / (1024 * 1024)} MB after the last collection, {heap.TotalCommittedBytes / (1024 * 1024)} MB committed; " +
                    $"scene: {_host.Engine.Scene.ComponentCount} components, {_host.Engine.Scene.Roots.Count} roots, {(_host.Engine.Scene.TearingDown ? "a tree being torn down" : "no tree being torn down")}; " +
                    $"{stats.BatchedRenderers} merged renderers in {stats.BatchGroups} groups, {stats.Labels} labels)");
            }
        }
        var collections = GC.CollectionCount(0);
        var olderCollections = GC.CollectionCount(1);
        var paused = GC.GetTotalPauseDuration();
        var compiled = JitInfo.GetCompilationTime(currentThread: true);
        var allocatedHere = GC.GetAllocatedBytesForCurrentThread();
        var allocated = GC.GetTotalAllocatedBytes();
        var drawing = new DrawingParts(stats.DrawCalls, stats.GroundDrawCalls, stats.Labels, stats.GroundTime.TotalMilliseconds, stats.LabelTime.TotalMilliseconds, stats.UploadedBytes);
        var phase = _step == Step.Stand ? (_clock.Elapsed - _standingSince).TotalSeconds < FirstLoadSeconds ? Phase.FirstLoad : Phase.Stand : _framesSinceSwitch++ < FramesAfterSwitch || world.roots.Count > 1 || _host.Engine.Scene.TearingDown ? Phase.Switch : Phase.Walk;
        _frames.Add(new FrameRecord(frameMs, _host.Engine.LastUpdateTime.TotalMilliseconds, stats.ScanTime.TotalMilliseconds,
            stats.SubmitTime.TotalMilliseconds, collections - _collections, olderCollections - _olderCollections, (paused - _paused).TotalMilliseconds,
            (_host.Engine.LastUpdatePause + stats.ScanPause).TotalMilliseconds, (compiled - _compiled).TotalMilliseconds,
            collections == _collections ? "" : LastCollection(), phase, MapWork(world), drawing, _frameFromUtc, _frameToUtc,
            allocatedHere - _allocatedHere, allocated - _allocated));
        _collections = collections;
        _olderCollections = olderCollections;
        _paused = paused;
        _compiled = compiled;
        _allocatedHere = allocatedHere;
        _allocated = allocated;
        // Rounds of game frames, then as many redrawn ones, so that a change in the machine's load hits both.
        if (phase == Phase.Stand && ++_standFrames % IdealFrames == 0 && _standFrames <= IdealFrames * _idealRounds)
        {
            _beforeIdeal.AddRange(_frames.TakeLast(IdealFrames));
            var screenshots = _ideal.Count == 0 ? Path.Combine(_host.Engine.ProfileDirectory, "bench") : null;
            _host.RedrawNextFrame(screenshots is null ? IdealFrames : IdealFrames + 1, redrawn =>
            {
                // The first redrawn frame of the round with screenshots also wrote one.
                _ideal.AddRange(screenshots is null ? redrawn : redrawn.Skip(1));
                _skipFrame = true;
            }, screenshots);
        }
        if (_replaced >= _replacements)
        {
            Finish();
        }
    }

    /// <summary>
    /// What the map's renderer did since the frame before, from what it shows: a reply's arrival, checking it, the
    /// ways it drew, the chunk's completion, the older chunks' tear-down.
    /// </summary>
    private string MapWork(WorldRenderer world)
    {
        var drawing = world.roots.Count > 0 ? world.roots[^1] : null;
        var tearingDown = _host.Engine.Scene.TearingDown;
        var work = new List<string>();
        if (drawing is not null && drawing != _drawing)
        {
            work.Add(drawing.Complete ? "a chunk drawn whole" : "a reply arrived");
            _drawnWays = 0;
        }
        else if (drawing is not null && drawing.DrawnWays > _drawnWays)
        {
            work.Add($"drew {drawing.DrawnWays - _drawnWays} ways{(drawing.Complete ? ", the chunk complete" : "")}");
        }
        else if (drawing is { Complete: false })
        {
            work.Add("checking the reply");
        }
        if (tearingDown || _tearingDown)
        {
            work.Add(tearingDown ? "tear-down" : "tear-down ended");
        }
        _drawing = drawing;
        _drawnWays = drawing?.DrawnWays ?? 0;
        _tearingDown = tearingDown;
        return work.Count == 0 ? "" : "; map: " + string.Join(", ", work);
    }

    private void Finish()
    {
        _step = Step.Done;
        _host.Engine.BeforeUpdate -= OnFrame;
        var report = new StringBuilder();
        report.AppendLine(CultureInfo.InvariantCulture, $"Frame benchmark: {_host.Window.Width} x {_host.Window.Height}{(_uncapped ? ", uncapped" : "")}, {_replaced} chunk replacements, {_frames.Count} frames, {_host.LastFrame.BatchedRenderers} merged renderers in {_host.LastFrame.BatchGroups} groups at the end");
        Summarise(report, "first chunk", _frames.Where(f => f.Phase == Phase.FirstLoad).ToList());
        Summarise(report, "standing", _frames.Where(f => f.Phase == Phase.Stand).ToList());
        Summarise(report, "walking (all)", _frames.Where(f => f.Phase is Phase.Walk or Phase.Switch).ToList());
        Summarise(report, "chunk switches", _frames.Where(f => f.Phase == Phase.Switch).ToList());
        Summarise(report, "walking between switches", _frames.Where(f => f.Phase == Phase.Walk).ToList());
        CompareWithIdeal(report);
        ListSlowest(report, "walking", _frames.Where(f => f.Phase is Phase.Walk or Phase.Switch), 10, f => f.FrameMs);
        ListSlowest(report, "walking, by the game's share,", _frames.Where(f => f.Phase is Phase.Walk or Phase.Switch), 10, f => f.GameShareMs);
        ListSlowest(report, "standing, of those set against the ideal,", _beforeIdeal, 6, f => f.FrameMs);
        ListSlowest(report, "first chunk", _frames.Where(f => f.Phase == Phase.FirstLoad), 5, f => f.FrameMs);
        ListCompiled(report, _frames.Where(f => f.Phase == Phase.FirstLoad).OrderByDescending(f => f.CompileMs).Take(2));
        _collector.Report(report, slowest: 8);
        Dispose();
        foreach (var line in _memory)
        {
            report.AppendLine(line);
        }
        // After the frames are recorded: what is live, against what the collector had let pile up.
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        var live = GC.GetTotalMemory(forceFullCollection: true);
        using (var process = Process.GetCurrentProcess())
        {
            report.AppendLine(CultureInfo.InvariantCulture, $"After a full compacting collection: RSS {process.WorkingSet64 / (1024 * 1024)} MB, managed heap {live / (1024 * 1024)} MB live");
        }
        EngineConsole.Info(report.ToString().TrimEnd());
        _host.RequestStop();
    }

    private static void ListSlowest(StringBuilder report, string what, IEnumerable<FrameRecord> frames, int count, Func<FrameRecord, double> by)
    {
        report.AppendLine(CultureInfo.InvariantCulture, $"  slowest {what} frames (frame ms: update + scan + drawing to the swap; collections, of them older generations, and the collector's pauses):");
        foreach (var slow in frames.OrderByDescending(by).Take(count))
        {
            report.AppendLine(CultureInfo.InvariantCulture,
                $"    {slow.FrameMs:F1} ms: {slow.UpdateMs:F1} + {slow.ScanMs:F1} + {slow.SubmitMs:F1}; game's share {slow.GameShareMs:F1} ms; {slow.Collections} collections ({slow.OlderCollections} older), paused {slow.PauseMs:F1} ms{slow.LastCollection}; compiling {slow.CompileMs:F1} ms; allocated {slow.AllocatedHere / 1024.0:F0} KB here, {slow.Allocated / 1024.0:F0} KB in all; uploaded {slow.Drawing.UploadedBytes / 1024.0:F0} KB; {slow.Phase}{slow.MapWork}");
        }
    }

    /// <summary>What the main thread compiled in the frames given, the methods in the order they were compiled.</summary>
    private void ListCompiled(StringBuilder report, IEnumerable<FrameRecord> frames)
    {
        if (_jit is null)
        {
            return;
        }
        foreach (var frame in frames)
        {
            var methods = _jit.Between(frame.FromUtc, frame.ToUtc);
            report.AppendLine(CultureInfo.InvariantCulture, $"  compiled on the main thread in a first chunk's frame of {frame.FrameMs:F1} ms ({frame.CompileMs:F1} ms compiling): {methods.Count} methods");
            foreach (var method in methods)
            {
                report.AppendLine(CultureInfo.InvariantCulture, $"    {method}");
            }
        }
    }

    /// <summary>Stops listening to the runtime's events; the run ends with the report.</summary>
    public void Dispose()
    {
        _collector.Dispose();
        _jit?.Dispose();
    }

    private static void Summarise(StringBuilder report, string what, List<FrameRecord> frames)
    {
        if (frames.Count == 0)
        {
            report.AppendLine(CultureInfo.InvariantCulture, $"  {what}: no frames");
            return;
        }
        var frame = frames.Select(f => f.FrameMs).Order().ToArray();
        var cpu = frames.Select(f => f.CpuMs).Order().ToArray();
        var update = frames.Select(f => f.UpdateMs).Order().ToArray();
        var scan = frames.Select(f => f.ScanMs).Order().ToArray();
        var share = frames.Select(f => f.GameShareMs).Order().ToArray();
        report.AppendLine(CultureInfo.InvariantCulture,
            $"  {what}: {frame.Length} frames; frame median {At(frame, 0.5):F1} ms, p95 {At(frame, 0.95):F1}, p99 {At(frame, 0.99):F1}, max {frame[^1]:F1}, over {OverBudgetMs} ms: {frame.Count(f => f > OverBudgetMs)}; " +
            $"game's share (update + scan + collector's pauses) p99 {At(share, 0.99):F2} ms, max {share[^1]:F2}, over {GameShareBudgetMs} ms: {share.Count(f => f > GameShareBudgetMs)}; " +
            $"CPU (update + scan) median {At(cpu, 0.5):F2} ms, p95 {At(cpu, 0.95):F2}, p99 {At(cpu, 0.99):F2}, max {cpu[^1]:F2} (update median {At(update, 0.5):F2}, scan median {At(scan, 0.5):F2}); " +
            $"{frames.Sum(f => f.Collections)} collections ({frames.Sum(f => f.OlderCollections)} older), paused {frames.Sum(f => f.PauseMs):F0} ms in all, at most {frames.Max(f => f.PauseMs):F1} in a frame; " +
            $"allocated a frame (median, max): main thread {Median(frames.Select(f => f.AllocatedHere / 1024.0)):F1} KB, {frames.Max(f => f.AllocatedHere) / 1024.0:F0}; whole process {Median(frames.Select(f => f.Allocated / 1024.0)):F1} KB, {frames.Max(f => f.Allocated) / 1024.0:F0}");
    }

    /// <summary>The standing frames just before each redrawing against the redrawn ones: what the game's own work adds.</summary>
    private void CompareWithIdeal(StringBuilder report)
    {
        if (_ideal.Count == 0)
        {
            report.AppendLine("  game / ideal: not measured (the player did not stand long enough)");
            return;
        }
        var game = _beforeIdeal.Select(f => f.FrameMs).Order().ToArray();
        var ideal = _ideal.Select(f => f.FrameMs).Order().ToArray();
        report.AppendLine(CultureInfo.InvariantCulture,
            $"  game / ideal, standing ({_beforeIdeal.Count / IdealFrames} rounds of {IdealFrames} game frames, then the last one's drawing alone as often): " +
            $"game median {At(game, 0.5):F2} ms, p99 {At(game, 0.99):F2}; ideal median {At(ideal, 0.5):F2} ms, p99 {At(ideal, 0.99):F2}; " +
            $"ratio of medians {At(game, 0.5) / At(ideal, 0.5):F3}, of p99 {At(game, 0.99) / At(ideal, 0.99):F3}");
        report.AppendLine(CultureInfo.InvariantCulture,
            $"    medians: game update {Median(_beforeIdeal.Select(f => f.UpdateMs)):F2} ms, scan {Median(_beforeIdeal.Select(f => f.ScanMs)):F2}, drawing to the swap {Median(_beforeIdeal.Select(f => f.SubmitMs)):F2}; " +
            $"ideal drawing to the swap {Median(_ideal.Select(f => f.SubmitMs)):F2} ms");
        // How far the rounds of one run differ tells a window too short from runs that differ as a whole.
        var rounds = _beforeIdeal.Chunk(IdealFrames).Select(round => Median(round.Select(f => f.CpuMs + f.SubmitMs))).Order().ToArray();
        report.AppendLine(CultureInfo.InvariantCulture,
            $"    the rounds' medians of update + scan + drawing to the swap: lowest {rounds[0]:F2} ms, median {At(rounds, 0.5):F2}, highest {rounds[^1]:F2}");
        // Each side's even rounds against its odd ones: how far a p99 moves on the machine's noise alone.
        report.AppendLine(CultureInfo.InvariantCulture,
            $"    each side's even rounds against its odd ones, ratio of p99: game {HalvesP99Ratio(_beforeIdeal.Select(f => f.FrameMs).ToArray()):F3}, ideal {HalvesP99Ratio(_ideal.Select(f => f.FrameMs).ToArray()):F3}");
        report.AppendLine(CultureInfo.InvariantCulture,
            $"    of the game's drawing (medians): ground under the scene {Median(_beforeIdeal.Select(f => f.Drawing.GroundMs)):F2} ms in {Median(_beforeIdeal.Select(f => (double)f.Drawing.GroundDrawCalls)):F0} draw calls, " +
            $"labels {Median(_beforeIdeal.Select(f => f.Drawing.LabelMs)):F2} ms for {Median(_beforeIdeal.Select(f => (double)f.Drawing.Labels)):F0}; {Median(_beforeIdeal.Select(f => (double)f.Drawing.DrawCalls)):F0} draw calls in all; " +
            $"{_beforeIdeal.Count(f => f.Drawing.UploadedBytes > 0)} of the {_beforeIdeal.Count} frames uploaded geometry, {_beforeIdeal.Sum(f => f.Drawing.UploadedBytes) / 1024.0:F0} KB in all");
    }

    private static double HalvesP99Ratio(double[] frames)
    {
        var even = frames.Where((_, i) => i / IdealFrames % 2 == 0).Order().ToArray();
        var odd = frames.Where((_, i) => i / IdealFrames % 2 == 1).Order().ToArray();
        return odd.Length == 0 ? double.NaN : At(even, 0.99) / At(odd, 0.99);
    }

    /// <summary>
    /// Call this when the collection count has just moved, as Record does; at other times it would
    /// describe a collection that belongs to an earlier frame.
    /// </summary>
    private static string LastCollection()
    {
        var last = GC.GetGCMemoryInfo(GCKind.Any);
        return string.Create(CultureInfo.InvariantCulture,
            $" (last: generation {last.Generation}{(last.Compacted ? ", compacting" : "")}{(last.Concurrent ? ", background" : "")}, {last.PromotedBytes / (1024.0 * 1024):F1} MB promoted, paused {last.PauseDurations[0].TotalMilliseconds:F1} ms)");
    }

    /// <summary>
    /// Takes the upper of the two middle values when the count is even: 1, 2, 3, 4 gives index 2
    /// and so 3.
    /// </summary>
    private static double Median(IEnumerable<double> values) => At(values.Order().ToArray(), 0.5);

    /// <summary>
    /// Needs ascending, non-empty input. It picks an existing value and doesn't interpolate: for
    /// ten values, 0.95 gives 9.5, cut to index 9, the largest. The Min keeps a quantile of 1
    /// inside the array.
    /// </summary>
    private static double At(double[] sorted, double quantile) => sorted[Math.Min(sorted.Length - 1, (int)(quantile * sorted.Length))];
}
