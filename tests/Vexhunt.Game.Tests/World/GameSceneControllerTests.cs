/*
 * Plays the game scene on a headless host and checks how it reacts to the device's position, to
 * map replies, to turning controls and to being left. GameSceneRig enters and leaves the scene and
 * moves the device; time passes as the host is stepped, so waits and per-frame shares can be
 * counted exactly. Map requests are answered at once unless a test sets Respond to null, after
 * which it answers a pending request by index through Reply. Player angle, arrow and selected
 * creature are read from and written to the shared PlayerData, which the scene resets when it is
 * left.
 */
using System.Numerics;
using Vexhunt.Engine.Input;
using Vexhunt.Engine.Location;
using Vexhunt.Engine.Scene;
using Vexhunt.Engine.UI;
using Vexhunt.Game.Core;
using Vexhunt.Game.Gameplay;
using Vexhunt.Game.Hud;
using Vexhunt.Game.World;
using static Vexhunt.Game.Tests.World.MapJson;

namespace Vexhunt.Game.Tests.World;

public sealed class GameSceneControllerTests : IDisposable
{
    private readonly GameSceneRig _rig = new();

    private WorldTestScene Scene => _rig.Scene;

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void Entering_builds_the_scene_and_wires_its_events()
    {
        _rig.Enter();

        Assert.Single(Scene.Live("CameraRoot"));
        Assert.Single(Scene.Live("MapRender"));
        Assert.Single(Scene.Host.Scene.FindAll<MainUIView>());
        Assert.NotNull(Scene.PlayerData.PlayerArrow);
        var events = _rig.Controller.GameEvents;
        Assert.True(events.UpButton_Event.Has("MainUpMenu_Event"));
        Assert.True(events.DownButton_Event.Has("DownButton_Event"));
        Assert.True(events.RotationButtons_Event.Has("Left"));
        Assert.True(events.RotationButtons_Event.Has("Right"));
        // The order matters here: the login music stops before the game music starts.
        Assert.Equal(["Stop play: BackgroundLogin", "Play: BackgroundGame"], Scene.Log.Of<AudioManager>());
    }

    /// <summary>
    /// The first fix becomes the centre of the requested chunk and the zero point of the scene,
    /// which is why the player stays at zero.
    /// </summary>
    [Fact]
    public void The_first_tick_with_a_fix_loads_a_chunk_there_and_aims_the_player_at_the_origin()
    {
        _rig.Enter();
        Scene.Host.Step(3);

        var url = Assert.Single(Scene.Http.Urls);
        Assert.Contains("lat=46.5&lon=11.35&zoom=4&type=way", url, StringComparison.Ordinal);
        Assert.Contains(Scene.Log.Of<GameSceneController>(), m => m.StartsWith("The player exited the chunk. We start loading a new chunk: ", StringComparison.Ordinal));
        Assert.Single(Scene.Live("Chank"));
        Assert.Equal(Vector3.Zero, _rig.Player.position);
    }

    /// <summary>
    /// The limit applies to the straight-line distance in degrees, in any direction. 0.0004 north
    /// and 0.0004 east are each below it, but together make about 0.00057 and load a chunk; 0.00051
    /// west is just over it.
    /// </summary>
    [Theory]
    [InlineData(0.0003f, 0f, false)]
    [InlineData(0.0006f, 0f, true)]
    [InlineData(0.0004f, 0.0004f, true)]
    [InlineData(0f, -0.00051f, true)]
    public void A_new_chunk_is_asked_for_once_the_device_is_more_than_0_0005_degrees_from_the_last(float north, float east, bool loads)
    {
        _rig.Enter();
        // This step loads the first chunk, the place from which the move is measured.
        Scene.Host.Step();

        _rig.MoveDevice(north, east);

        Assert.Equal(loads ? 2 : 1, _rig.Requests);
    }

    [Fact]
    public void While_map_data_cannot_be_had_a_notice_shows_and_the_fetch_is_retried_ever_less_often_until_it_succeeds()
    {
        // With Respond unset, requests stay pending until the test answers them; setting it before
        // entering covers the very first one too.
        Scene.Http.Respond = null;
        _rig.Enter();
        Scene.Host.Step();
        var notice = Assert.Single(Scene.Host.Scene.FindAll<MainUIView>()).mapNotice!;
        Assert.False(notice.activeSelf);

        // Each failure waits twice as long as the one before: 2 s, then 4 s, then 8 s.
        foreach (var wait in new[] { 2f, 4f, 8f })
        {
            var asked = _rig.Requests;
            // The newest request is the pending one, so its index is one less than the count. The
            // step after it lets the scene take in the failure and show the notice.
            Scene.Http.Reply(asked - 1, "", 503, "Service Unavailable");
            Scene.Host.Step();
            Assert.True(notice.activeSelf);
            Assert.Equal("NO MAP DATA", Assert.Single(Scene.Host.Scene.FindAll<MainUIView>()).mapNoticeTitle!.Value);
            Assert.Equal($"HTTP/1.1 503 Service Unavailable\nTrying again in {wait:0} s", NoticeText());
            // Checks both sides of the moment: nothing is sent 0.2 s before the wait ends, and one
            // request is out 0.2 s after it.
            Scene.Host.StepSeconds(wait - 0.2f);
            Assert.Equal(asked, _rig.Requests);
            Scene.Host.StepSeconds(0.4f);
            Assert.Equal(asked + 1, _rig.Requests);
            Assert.Equal("HTTP/1.1 503 Service Unavailable\nTrying again...", NoticeText());
        }
        Assert.Equal(3, Scene.Log.Of<DataFetcher>("ERROR").Count(m => m.StartsWith("Fetch data rrror: HTTP/1.1 503", StringComparison.Ordinal)));
        // The device has not moved, so the retries ask for the same place.
        Assert.All(Scene.Http.Urls, url => Assert.Contains("lat=46.5&lon=11.35&", url, StringComparison.Ordinal));

        // Three failures used requests 0 to 2; the third retry is request 3.
        Scene.Http.Reply(3, Reply(Road("primary")));
        Scene.Host.Step(3);

        Assert.False(notice.activeSelf);
        Assert.Single(Scene.Live("Road"));
        // Far longer than the next wait would have been: a success ends the retries, so the count
        // stays at four.
        Scene.Host.StepSeconds(70f);
        Assert.Equal(4, _rig.Requests);
    }

    /// <summary>
    /// The reply itself succeeds, but an administrative boundary and a proposed road give nothing
    /// to draw. The notice then stays up until a later reply brings a street.
    /// </summary>
    [Fact]
    public void A_reply_with_nothing_to_draw_says_so_until_a_reply_with_streets_comes()
    {
        Scene.Http.Respond = null;
        _rig.Enter();
        Scene.Host.Step();
        var view = Assert.Single(Scene.Host.Scene.FindAll<MainUIView>());

        Scene.Http.Reply(0, Reply(Square(("boundary", "administrative")), Road("proposed")));
        Scene.Host.Step(10);

        Assert.True(view.mapNotice!.activeSelf);
        Assert.Equal("NO STREETS HERE", view.mapNoticeTitle!.Value);
        Assert.Contains("no streets", NoticeText(), StringComparison.Ordinal);

        // 0.0006° is beyond the 0.0005° limit, so this move sends request 1, which the next line
        // answers.
        _rig.MoveDevice(0.0006f, 0f);
        Scene.Http.Reply(1, Reply(Road("primary")));
        Scene.Host.Step(3);

        Assert.False(view.mapNotice.activeSelf);
    }

    /// <summary>
    /// The move replaces the waiting retry rather than adding to it, yet does not reset the count
    /// of failures.
    /// </summary>
    [Fact]
    public void A_move_while_a_retry_waits_asks_at_once_for_the_new_place_instead()
    {
        EnterWithTheFirstFetchFailing(503, "Service Unavailable");

        _rig.MoveDevice(0.0006f, 0f);

        Assert.Equal(2, _rig.Requests);
        Assert.Contains("lat=46.5006&", Scene.Http.Urls[^1], StringComparison.Ordinal);
        // Runs past the 2 s of the first wait to show that the old retry no longer fires while the
        // new request is pending.
        Scene.Host.StepSeconds(3f);
        Assert.Equal(2, _rig.Requests);
        // A second failure in a row: the wait has grown.
        Scene.Http.Reply(1, "", 502, "Bad Gateway");
        Scene.Host.Step();
        Assert.EndsWith("Trying again in 4 s", NoticeText(), StringComparison.Ordinal);
    }

    [Fact]
    public void Leaving_the_scene_ends_the_retries()
    {
        EnterWithTheFirstFetchFailing(404, "Not Found");

        _rig.Leave();
        // Five seconds is well past the 2 s wait, so a retry that had survived would show up as a
        // second request.
        Scene.Host.StepSeconds(5f);

        Assert.Equal(1, _rig.Requests);
        Assert.False(Scene.Routines.IsRegistered("RetryFetchWorld"));
    }

    [Fact]
    public void The_player_covers_one_percent_of_the_way_per_frame_and_the_camera_follows()
    {
        _rig.Enter();
        _rig.MoveDevice(0.001f, 0.001f);
        // Read after the move, so that frames which may have run during it do not upset the sum
        // below.
        var start = _rig.Player.position;
        // 0.001° is 1 scene unit to the north and 0.5 to the east.
        var target = new Vector3(0.5f, 0f, 1f);

        Scene.Host.Step(100);

        // A step that covers 1% leaves 99% of the way, so after 100 frames 0.99^100, about 37%,
        // remains. After 1000 frames it is about 0.00004, hence the tight tolerance further down.
        var expected = target + (start - target) * MathF.Pow(0.99f, 100);
        Assert.True(Vector3.Distance(expected, _rig.Player.position) < 0.01f, _rig.Player.position.ToString());
        Scene.Host.Step(900);
        Assert.True(Vector3.Distance(target, _rig.Player.position) < 0.01f);
        var camera = Assert.Single(Scene.Live("CameraRoot")).transform;
        Assert.True(Vector3.Distance(_rig.Player.position, camera.position) < 0.01f);
    }

    /// <summary>
    /// The new fix must be placed against the existing map origin. If the returning location set a
    /// new origin, the player would end at zero while the drawn chunk stayed put.
    /// </summary>
    [Fact]
    public void After_location_comes_back_the_player_stands_where_the_drawn_map_says_the_device_is()
    {
        _rig.Enter();
        Scene.Host.Step(3);
        var chunk = Assert.Single(Scene.Live("Chank")).transform.position;

        Scene.Device.IsEnabledByUser = false;
        // Gives the scene time to run without a position before the device reports again.
        Scene.Host.StepSeconds(0.5f);
        // 0.00044° is under the chunk limit, so no new map is fetched, and it should put the
        // player 0.44 units north.
        Scene.Device.LastData = new Engine.Location.LocationData(MapJson.OriginLat + 0.00044f, MapJson.OriginLon);
        Scene.Device.IsEnabledByUser = true;
        Scene.Host.Step(1000);

        Assert.Equal(1, _rig.Requests);
        Assert.Equal(chunk, Assert.Single(Scene.Live("Chank")).transform.position);
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, 0.44f), _rig.Player.position) < 0.01f, _rig.Player.position.ToString());
    }

    /// <summary>
    /// A held control turns 2° per frame, so 45 frames make 90°. Buttons and keys add up, and
    /// opposite ones cancel, even when one is a button and the other a key.
    /// </summary>
    [Theory]
    [InlineData("Left", -90f)]
    [InlineData("Right", 90f)]
    [InlineData("Q", -90f)]
    [InlineData("E", 90f)]
    [InlineData("Q Right", 0f)]
    [InlineData("Left Right", 0f)]
    public void Turning_for_45_frames_changes_the_angle_by_90_degrees(string held, float angle)
    {
        _rig.Enter();
        var events = _rig.Controller.GameEvents;
        foreach (var control in held.Split(' '))
        {
            if (control is "Left" or "Right")
            {
                events.RotationButtons_Event.CallEvent(control, true);
            }
            else
            {
                Scene.Host.ScriptedInput.HoldKey(Enum.Parse<Key>(control));
            }
        }

        Scene.Host.Step(45);

        Assert.Equal(angle, Scene.PlayerData.PlayerRotationAngle);
        // Everything is released, whether or not this case held it. The 60 frames that follow show
        // that the angle stays put and let the player's smoothed rotation catch up with it.
        events.RotationButtons_Event.CallEvent("Left", false);
        events.RotationButtons_Event.CallEvent("Right", false);
        Scene.Host.ScriptedInput.HoldKey(Key.Q, false);
        Scene.Host.ScriptedInput.HoldKey(Key.E, false);
        Scene.Host.Step(60);
        Assert.Equal(angle, Scene.PlayerData.PlayerRotationAngle);
        // Angle 0 looks along +Z (north) and 90 along +X (east), hence sine for x and cosine for
        // z.
        var heading = Transform.LookRotation(new Vector3(MathF.Sin(angle * MathF.PI / 180f), 0f, MathF.Cos(angle * MathF.PI / 180f)), Vector3.UnitY);
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped.
        Assert.True(MathF.Abs(Quaternion.Dot(heading, _rig.Player.rotation)) > 0.9999f);
    }

    [Fact]
    public void Q_and_E_typed_into_a_focused_text_field_do_not_turn_the_player()
    {
        _rig.Enter();
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>();
        var field = canvas.AddComponent<InputField>();
        Scene.Host.UI.Focus(field);

        Scene.Host.ScriptedInput.HoldKey(Key.Q);
        Scene.Host.Step(10);
        Scene.Host.ScriptedInput.HoldKey(Key.Q, false);
        // E is left held on purpose: once the field loses focus, the same key press starts to
        // count, and 5 frames at 2° give the 10° expected at the end.
        Scene.Host.ScriptedInput.HoldKey(Key.E);
        Scene.Host.Step(5);

        Assert.Equal(0f, Scene.PlayerData.PlayerRotationAngle);
        Scene.Host.UI.Focus(null);
        Scene.Host.Step(5);
        Assert.Equal(10f, Scene.PlayerData.PlayerRotationAngle);
    }

    /// <summary>
    /// The angle itself jumps at once; the visible rotation follows by a Lerp of 0.3 per frame, so
    /// one frame from the identity gives exactly this value.
    /// </summary>
    [Fact]
    public void The_player_turns_thirty_percent_of_the_remaining_rotation_per_frame()
    {
        _rig.Enter();
        Scene.PlayerData.PlayerRotationAngle = 90f;

        Scene.Host.Step();

        var target = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        Assert.Equal(Quaternion.Lerp(Quaternion.Identity, target, 0.3f), _rig.Player.rotation);
    }

    /// <summary>
    /// The creature stands to the east while the angle ends at -90, which is west, so the final
    /// facing shows which of the two wins.
    /// </summary>
    [Fact]
    public void A_selected_creature_is_faced_while_the_buttons_still_change_the_angle()
    {
        _rig.Enter();
        var mob = new GameObject("Mob");
        mob.transform.position = new Vector3(1f, 0f, 0f);
        Scene.PlayerData.SelectedMob = new MobData { Selected = true, MobView = mob };

        _rig.Controller.GameEvents.RotationButtons_Event.CallEvent("Left", true);
        Scene.Host.Step(45);

        Assert.Equal(-90f, Scene.PlayerData.PlayerRotationAngle);
        Assert.True(Vector3.Distance(Vector3.UnitX, _rig.Player.forward) < 0.001f);
    }

    [Fact]
    public void Without_a_position_nothing_moves_turns_or_loads()
    {
        // Switched off before entering, so the scene has no fix from the start. With one, 60
        // frames of E would have turned the angle by 120°.
        Scene.Device.IsEnabledByUser = false;
        _rig.Enter();
        Scene.Host.ScriptedInput.HoldKey(Key.E);

        Scene.Host.Step(60);

        Assert.Empty(Scene.Http.Requests);
        Assert.Equal(0f, Scene.PlayerData.PlayerRotationAngle);
        Assert.Equal(Quaternion.Identity, _rig.Player.rotation);
    }

    [Fact]
    public void Leaving_tears_the_scene_down_and_coming_back_starts_afresh()
    {
        _rig.Enter();
        // Ten frames bring the angle to -20, so the zero after leaving is a real reset.
        Scene.Host.ScriptedInput.HoldKey(Key.Q);
        Scene.Host.Step(10);
        Scene.Host.ScriptedInput.HoldKey(Key.Q, false);

        _rig.Leave();
        Scene.Host.Step();

        Assert.Equal(0f, Scene.PlayerData.PlayerRotationAngle);
        Assert.Null(Scene.PlayerData.PlayerArrow);
        Assert.Empty(Scene.Live("CameraRoot"));
        Assert.Empty(Scene.Live("MapRender"));
        Assert.Empty(Scene.Live("Chank"));
        Assert.Empty(Scene.Host.Scene.FindAll<MainUIView>());
        Assert.Equal(1, Scene.Device.StopCount);

        _rig.Enter();
        Scene.Host.Step();
        // The device has not moved, so the second request shows that the place of the last chunk
        // was forgotten on leaving.
        Assert.Equal(2, _rig.Requests);
        Assert.Single(Scene.Live("CameraRoot"));
    }

    [Fact]
    public void A_device_that_takes_a_heading_follows_the_player_rotation_angle_during_the_scene()
    {
        var device = new HeadingDevice();
        // This test needs its own rig around the special device; the shared one is built as well
        // but not entered.
        using var rig = new GameSceneRig(device);
        rig.Enter();

        // Set after entering: the device holds a function that reads the current angle, not a copy
        // taken at the start.
        rig.Scene.PlayerData.PlayerRotationAngle = 135f;
        Assert.Equal(135f, device.HeadingDegrees!());

        rig.Leave();
        Assert.Null(device.HeadingDegrees);
    }

    /// <summary>
    /// Leaves the scene showing the failure notice with the first retry, 2 s away, waiting. The
    /// first step sends the request and the second lets the scene handle the failed reply.
    /// </summary>
    private void EnterWithTheFirstFetchFailing(int status, string reason)
    {
        Scene.Http.Respond = null;
        _rig.Enter();
        Scene.Host.Step();
        Scene.Http.Reply(0, "", status, reason);
        Scene.Host.Step();
    }

    /// <summary>
    /// Looks the view up afresh and fails unless exactly one exists.
    /// </summary>
    private string NoticeText() => Assert.Single(Scene.Host.Scene.FindAll<MainUIView>()).mapNoticeText!.Value;

    /// <summary>
    /// Forwards location calls to a scripted service and adds the heading hook, so the scene sees a
    /// device that can take a heading.
    /// </summary>
    private sealed class HeadingDevice : ILocationService, IHeadingAware
    {
        /// <summary>
        /// Starts with a fix at the map origin, so the scene has a position as soon as it is
        /// entered.
        /// </summary>
        private readonly ScriptedLocationService _inner = new() { LastData = new LocationData(MapJson.OriginLat, MapJson.OriginLon) };

        /// <summary>
        /// Filled in by the scene on entering and set back to null on leaving, so it must be
        /// checked for null outside the scene.
        /// </summary>
        public Func<float>? HeadingDegrees { get; set; }

        public bool IsEnabledByUser => _inner.IsEnabledByUser;

        public LocationServiceStatus Status => _inner.Status;

        public LocationData LastData => _inner.LastData;

        public void Start(float desiredAccuracyMeters, float updateDistanceMeters) => _inner.Start(desiredAccuracyMeters, updateDistanceMeters);

        public void Stop() => _inner.Stop();
    }
}
