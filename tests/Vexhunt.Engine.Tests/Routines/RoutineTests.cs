/*
 * Checks how routines, written as C# iterators, are started, resumed, nested, stopped and ended by
 * a failure. Each test builds its own HeadlessHost, starts one or more routines and moves time on
 * only through Step, so frame numbers and times are exact. StartRoutine already runs the body up
 * to its first yield, so a body that only yields null has run n + 1 steps after n frames. The
 * bodies write to captured lists or flags, which the assertions read, in several tests together
 * with the state of the returned handle.
 */
using System.Collections;
using Vexhunt.Engine.Hosting;
using Vexhunt.Engine.Routines;
using Vexhunt.Engine.Scene;
using Vexhunt.Engine.Tests.Support;

namespace Vexhunt.Engine.Tests.Routines;

public class RoutineTests
{
    [Fact]
    public void The_first_step_runs_inside_StartRoutine_and_yield_null_waits_one_frame()
    {
        var host = new HeadlessHost();
        var steps = new List<long>();

        host.StartRoutine(Record(steps, () => host.Time.FrameCount, 3));
        Assert.Equal([0L], steps);

        // The third entry is logged in frame 2. Frame 3 only resumes the body so that its loop can
        // end, which is why three frames add two entries.
        host.Step(3);
        Assert.Equal([0L, 1L, 2L], steps);
    }

    [Fact]
    public void A_reused_seconds_wait_waits_the_full_time_at_every_yield()
    {
        // Both 0.125 and 0.5 are exact in binary, so the summed times can be compared for equality
        // without a tolerance. One wait lasts four frames.
        var host = new HeadlessHost(frameSeconds: 0.125f);
        var resumedAt = new List<float>();
        // One wait object serves both yields, so its end time has to be worked out anew at each
        // yield. If it kept the first end time, the second wait would be over too early.
        var wait = new WaitForSeconds(0.5f);

        IEnumerator Body()
        {
            for (var i = 0; i < 2; i++)
            {
                yield return wait;
                resumedAt.Add(host.Time.Time);
            }
        }

        // Starting at time 0.125 instead of 0 shows that the wait counts from the yield: 0.125 +
        // 0.5 = 0.625, then 0.625 + 0.5 = 1.125. Ten frames reach 1.375, enough for both.
        host.Step();
        host.StartRoutine(Body());
        host.Step(10);

        Assert.Equal([0.625f, 1.125f], resumedAt);
    }

    [Fact]
    public void A_task_wait_resumes_the_frame_after_the_task_ends_however_it_ends()
    {
        var host = new HeadlessHost();
        var source = new TaskCompletionSource();
        var resumed = false;

        IEnumerator Body()
        {
            yield return new WaitForTask(source.Task);
            resumed = true;
        }

        host.StartRoutine(Body());
        host.Step(3);
        Assert.False(resumed);

        // A faulted task counts as ended: the body goes on after its yield, and the exception is
        // not thrown out of Step, which would fail the test here.
        source.SetException(new InvalidOperationException("failed on purpose"));
        host.Step();
        Assert.True(resumed);
    }

    [Fact]
    public void A_nested_routine_runs_to_its_end_before_the_outer_one_goes_on()
    {
        var host = new HeadlessHost();
        var log = new List<string>();

        IEnumerator Inner()
        {
            log.Add("inner 1");
            yield return null;
            log.Add("inner 2");
        }

        IEnumerator Outer()
        {
            log.Add("outer 1");
            yield return Inner();
            log.Add("outer 2");
        }

        var handle = host.StartRoutine(Outer());
        // Yielding an enumerator runs its first step at once, so both first entries appear before
        // any frame has passed.
        Assert.Equal(["outer 1", "inner 1"], log);
        // A single frame finishes the inner body and carries on with the outer one, so returning
        // from a nested routine costs no extra frame.
        host.Step();
        Assert.Equal(["outer 1", "inner 1", "inner 2", "outer 2"], log);
        Assert.True(handle.IsFinished);
    }

    [Fact]
    public void A_routine_that_stops_its_own_handle_is_not_resumed()
    {
        var host = new HeadlessHost();
        var steps = 0;
        // The body captures this variable, which is still null during the first step because
        // StartRoutine has not returned yet. The stop therefore waits for the second step, when
        // the handle has been assigned.
        RoutineHandle? self = null;

        IEnumerator Body()
        {
            while (true)
            {
                steps++;
                if (steps == 2)
                {
                    host.Routines.Stop(self);
                }
                yield return null;
            }
        }

        self = host.StartRoutine(Body());
        host.Step(5);

        // Step one runs in StartRoutine and step two in the first frame, where the stop happens.
        // The four remaining frames must add nothing, and the host must no longer count the
        // routine.
        Assert.Equal(2, steps);
        Assert.True(self.IsStopped);
        Assert.Equal(0, host.Routines.Count);
    }

    [Fact]
    public void An_exception_ends_only_its_routine_and_is_reported_with_its_name()
    {
        using var console = new ConsoleCapture();
        var host = new HeadlessHost();
        var healthySteps = new List<long>();

        IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("boom in the failing routine");
        }

        var failing = host.StartRoutine(Failing(), "failing-routine-7f3a");
        // With four rounds the healthy routine logs frames 0 to 3 and is still suspended at its
        // last yield after three frames, so IsRunning must be true. With three rounds it would
        // have finished by then.
        var healthy = host.StartRoutine(Record(healthySteps, () => host.Time.FrameCount, 4), "healthy");
        host.Step(3);

        Assert.False(failing.IsRunning);
        Assert.True(healthy.IsRunning);
        Assert.Equal([0L, 1L, 2L, 3L], healthySteps);
        // Exactly one captured entry may carry the routine's name, and that same entry must hold
        // the exception message.
        var report = Assert.Single(console.Containing("failing-routine-7f3a"));
        Assert.Contains("boom in the failing routine", report);
    }

    [Fact]
    public void Routines_hosted_on_a_component_end_when_its_object_is_destroyed()
    {
        var host = new HeadlessHost();
        var steps = new List<long>();
        var owner = new GameObject("owner").AddComponent<Owner>();
        // A hundred rounds are far more than the four frames stepped here, so the routine can end
        // only by being stopped, not by running out.
        var handle = owner.StartRoutine(Record(steps, () => host.Time.FrameCount, 100), "owned");
        host.Step();

        GameObject.Destroy(owner.gameObject);
        host.Step(3);

        // The object lives to the end of the frame it was destroyed in, so that frame's step still runs.
        Assert.Equal([0L, 1L, 2L], steps);
        Assert.True(handle.IsStopped);
    }

    [Fact]
    public void Stopping_a_routine_runs_its_finally_blocks_innermost_first_and_only_once()
    {
        var host = new HeadlessHost();
        var released = new List<string>();

        IEnumerator Inner()
        {
            try
            {
                while (true)
                {
                    yield return null;
                }
            }
            finally
            {
                released.Add("inner");
            }
        }

        IEnumerator Outer()
        {
            try
            {
                yield return Inner();
            }
            finally
            {
                released.Add("outer");
            }
        }

        var handle = host.StartRoutine(Outer());
        host.Step(2);
        Assert.Empty(released);

        // The second call hits a handle that is already stopped. It must do nothing, or the
        // finally blocks would add their entries again.
        host.Routines.Stop(handle);
        host.Routines.Stop(handle);
        host.Step(2);

        Assert.Equal(["inner", "outer"], released);
    }

    [Fact]
    public void A_routine_that_stops_itself_is_released_after_its_step_not_in_the_middle_of_it()
    {
        var host = new HeadlessHost();
        var events = new List<string>();
        RoutineHandle? self = null;

        IEnumerator Body()
        {
            try
            {
                yield return null;
                // Stop is called while the body is executing. The step must still run on to its
                // next yield, and only then may the finally block run, so the entry after this
                // call comes before "finally".
                host.Routines.Stop(self);
                events.Add("rest of the step");
                yield return null;
                events.Add("resumed after the stop");
            }
            finally
            {
                events.Add("finally");
            }
        }

        self = host.StartRoutine(Body());
        host.Step(3);

        Assert.Equal(["rest of the step", "finally"], events);
    }

    [Fact]
    public void A_failing_nested_routine_releases_the_routines_that_wait_on_it()
    {
        using var console = new ConsoleCapture();
        var host = new HeadlessHost();
        var released = false;

        IEnumerator Failing()
        {
            // The yield moves the failure out of StartRoutine and into the first frame, when Outer
            // is already suspended and waiting on this routine.
            yield return null;
            throw new InvalidOperationException("nested failure");
        }

        IEnumerator Outer()
        {
            try
            {
                yield return Failing();
            }
            finally
            {
                released = true;
            }
        }

        host.StartRoutine(Outer(), "outer");
        host.Step(2);

        // Outer gets no further step of its own, so its finally block runs only if the host also
        // disposes the routines waiting on the failed one. The failure must be reported once, not
        // once for each level.
        Assert.True(released);
        Assert.Single(console.Containing("nested failure"));
    }

    /// <summary>
    /// Logs the clock once per step, for the given number of rounds. The clock is passed as a
    /// delegate because it has to be read at each step; a plain value would be fixed when the
    /// iterator is created. After the last entry one more resume is needed before the routine
    /// counts as finished.
    /// </summary>
    private static IEnumerator Record(List<long> log, Func<long> now, int times)
    {
        for (var i = 0; i < times; i++)
        {
            log.Add(now());
            yield return null;
        }
    }

    private sealed class Owner : Component;
}
