/*
 * Checks how the engine turns real frame time into fixed steps of 0.02 s of game time, and how
 * timers and sequences hang on that. Tests push time in through GameEngine.Frame, often by way of
 * Run, or through RunSteps, then compare step counts, firing times or logs. Game timers follow the
 * steps and so the time scale, while real timers follow the frame delta. Sequences are iterators
 * that yield a Wait and are resumed when it is over; their code up to the first yield runs inside
 * Timers.Run itself.
 */
using Marchhold.Engine.Core;
using Marchhold.Engine.Time;

namespace Marchhold.Engine.Tests;

public class ClockAndTimerTests
{
    private static GameEngine NewEngine() => new(new MemoryLog());

    private static void Run(GameEngine engine, int frames, float delta)
    {
        for (var i = 0; i < frames; i++) engine.Frame(delta);
    }

    /// <summary>
    /// At 20 frames a second a frame is worth 2.5 steps and at 200 a quarter of one, so the
    /// remainder must carry over between frames. Ten seconds give 500 steps at scale 1, 1000 at
    /// scale 2 and 250 at scale 0.5.
    /// </summary>
    [Theory]
    [InlineData(20, 1f)]
    [InlineData(50, 1f)]
    [InlineData(60, 1f)]
    [InlineData(144, 1f)]
    [InlineData(200, 1f)]
    [InlineData(20, 2f)]
    [InlineData(200, 2f)]
    [InlineData(60, 0.5f)]
    public void A_stretch_of_game_time_is_the_same_number_of_steps_at_any_frame_rate(int fps, float scale)
    {
        var engine = NewEngine();
        engine.Clock.TimeScale = scale;
        var fixedUpdates = 0;
        engine.FixedStepped += _ => fixedUpdates++;

        // ten real seconds
        Run(engine, fps * 10, 1f / fps);

        var expected = (long)Math.Round(10 * scale / 0.02);
        Assert.Equal(expected, engine.Clock.StepCount);
        Assert.Equal(expected, fixedUpdates);
        Assert.Equal(10.0 * scale, engine.Clock.GameTime, 9);
    }

    [Fact]
    public void Fifty_frames_of_one_step_each_are_exactly_fifty_steps_with_none_lost_to_rounding()
    {
        var engine = NewEngine();
        var perFrame = new List<long>();
        for (var i = 0; i < 50; i++)
        {
            var before = engine.Clock.StepCount;
            engine.Frame(0.02f);
            perFrame.Add(engine.Clock.StepCount - before);
        }
        // Checked frame by frame, because a rounding slip could give 0 steps in one frame and 2 in
        // the next and still total 50.
        Assert.All(perFrame, n => Assert.Equal(1, n));
    }

    [Theory]
    [InlineData(20)]
    [InlineData(60)]
    [InlineData(200)]
    public void A_timer_of_a_quarter_second_fires_four_times_a_game_second_after_its_first_delay(int fps)
    {
        var engine = NewEngine();
        var fired = new List<double>();
        // (10 - 0.5) / 0.25 + 1 = 39 firings. Due times follow the schedule, not the previous
        // firing, so lateness does not add up.
        engine.Timers.Repeat(0.5f, 0.25f, () => fired.Add(engine.Clock.GameTime));

        Run(engine, fps * 10, 1f / fps);

        // first at 0.5 s, then every 0.25 s up to 10 s inclusive
        Assert.Equal(39, fired.Count);
        // 0.5 s is exactly 25 steps, so the first firing is not late at all.
        Assert.Equal(0.5, fired[0], 6);
        // a step is 0.02 s, so a quarter falls between steps: never late by a step or more
        for (var i = 0; i < fired.Count; i++) Assert.InRange(fired[i] - (0.5 + 0.25 * i), -1e-9, 0.02 - 1e-9);
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 8)]
    [InlineData(2f, 16)]
    public void Game_timers_follow_the_time_scale_and_real_timers_do_not(float scale, int gameFirings)
    {
        var engine = NewEngine();
        engine.Clock.TimeScale = scale;
        int game = 0, real = 0;
        engine.Timers.Repeat(0.5f, 0.5f, () => game++);
        engine.Timers.Repeat(0.5f, 0.5f, () => real++, realTime: true);

        // 240 frames are 4 real seconds, hence 8 real firings at any scale; game time covers 0, 4
        // or 8 seconds, giving 0, 8 or 16.
        Run(engine, 240, 1f / 60);

        Assert.Equal(gameFirings, game);
        Assert.Equal(8, real);
    }

    [Fact]
    public void Time_scale_zero_stops_game_time_and_resuming_carries_on_where_it_stopped()
    {
        var engine = NewEngine();
        var fired = 0;
        engine.Timers.Repeat(1f, 1f, () => fired++);
        // Half a second of game time, so the one-second timer is halfway to its first firing when
        // time stops.
        Run(engine, 30, 1f / 60);
        var stepsBefore = engine.Clock.StepCount;

        engine.Clock.TimeScale = 0;
        Run(engine, 600, 1f / 60);
        Assert.Equal(stepsBefore, engine.Clock.StepCount);
        Assert.Equal(0, fired);
        Assert.Equal(0f, engine.Clock.DeltaTime);

        engine.Clock.TimeScale = 1;
        // The second half brings game time to exactly 1 s. One firing shows that the ten stopped
        // seconds neither counted towards the timer nor reset it.
        Run(engine, 30, 1f / 60);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void Pausing_from_inside_a_step_stops_the_remaining_steps_of_that_frame()
    {
        var engine = NewEngine();
        // Fires in the fifth step, since 5 * 0.02 = 0.1, while the frame still owes 20 more.
        engine.Timers.After(0.1f, () => engine.Clock.TimeScale = 0);
        engine.Frame(0.5f); // owes 25 steps

        Assert.Equal(5, engine.Clock.StepCount);
        engine.Clock.TimeScale = 1;
        // A frame with no time of its own runs the 20 steps left over, so a pause inside a frame
        // defers owed steps and does not drop them.
        engine.Frame(0);
        Assert.Equal(25, engine.Clock.StepCount);
    }

    [Fact]
    public void A_stall_is_caught_up_only_to_the_cap_and_normal_frames_after_it_count_as_before()
    {
        var engine = NewEngine();
        engine.Clock.MaxStepsPerFrame = 100;
        // 30 s would be 1500 steps, of which the cap lets 100 run.
        engine.Frame(30f);
        Assert.Equal(100, engine.Clock.StepCount);

        // One step per frame again gives 150. If the other 1400 steps were still owed, these
        // frames would run up to the cap instead.
        Run(engine, 50, 0.02f);
        Assert.Equal(150, engine.Clock.StepCount);
    }

    [Fact]
    public void Running_steps_outside_frames_moves_game_time_and_its_timers_only()
    {
        var engine = NewEngine();
        engine.Clock.TimeScale = 0; // a simulation runs its steps whatever the screen's speed
        int game = 0, real = 0, steps = 0;
        engine.Timers.Repeat(0.25f, 0.25f, () => game++);
        engine.Timers.Repeat(0, 0.25f, () => real++, realTime: true);
        engine.FixedStepped += _ => steps++;

        // 50 steps are one game second, so the game timer fires at 0.25, 0.5, 0.75 and 1 s. The
        // real timer, though due at once, stays quiet because no frame has passed.
        engine.RunSteps(50);

        Assert.Equal(1.0, engine.Clock.GameTime, 9);
        Assert.Equal(50, steps);
        Assert.Equal(4, game);
        Assert.Equal(0, real);
        Assert.Equal(0, engine.Clock.FrameCount);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(-1f)]
    public void A_bad_frame_delta_counts_as_no_time(float delta)
    {
        var engine = NewEngine();
        // Neither clock may move: a NaN or infinity added to a running time would stay in it, and
        // a negative delta would turn it back.
        engine.Frame(delta);
        Assert.Equal(0, engine.Clock.StepCount);
        Assert.Equal(0, engine.Clock.RealTime);
    }

    [Fact]
    public void A_timer_cancelled_in_its_own_callback_never_fires_again()
    {
        var engine = NewEngine();
        var fired = 0;
        // Declared before the callback that captures it, and null only until Repeat returns; the
        // callback first runs later, inside a frame.
        TimerHandle? handle = null;
        handle = engine.Timers.Repeat(0, 0.1f, () => { if (++fired == 3) handle!.Cancel(); });

        Run(engine, 120, 1f / 60);

        Assert.Equal(3, fired);
        Assert.True(handle.IsCancelled);
        Assert.Equal(0, engine.Timers.ActiveCount);
    }

    [Fact]
    public void A_timer_made_in_a_callback_starts_counting_from_then_and_never_fires_in_the_same_step()
    {
        var engine = NewEngine();
        var log = new List<(string What, long Step)>();
        // The outer timer fires in step 5. A delay of 0 made there waits for step 6, and 0.2 s is
        // ten steps, giving 15 and 25; the run ends at step 30, before 35.
        engine.Timers.After(0.1f, () =>
        {
            log.Add(("outer", engine.Clock.StepCount));
            engine.Timers.After(0, () => log.Add(("zero", engine.Clock.StepCount)));
            engine.Timers.Repeat(0.2f, 0.2f, () => log.Add(("inner", engine.Clock.StepCount)));
        });

        Run(engine, 30, 0.02f);

        Assert.Equal(("outer", 5L), log[0]);
        Assert.Equal(("zero", 6L), log[1]);
        Assert.Equal([15L, 25L], log.Skip(2).Where(l => l.What == "inner").Select(l => l.Step).ToArray());
    }

    [Fact]
    public void Timers_due_in_the_same_step_fire_in_the_order_they_were_made()
    {
        var engine = NewEngine();
        var order = new List<int>();
        for (var i = 0; i < 5; i++)
        {
            // A copy for each pass: the callbacks would otherwise share the loop variable and all
            // add 5.
            var id = i;
            engine.Timers.Repeat(0.5f, 0.5f, () => order.Add(id));
        }
        // 50 steps are one second, so the five timers come due together twice, at 0.5 s and at 1
        // s.
        Run(engine, 50, 0.02f);
        Assert.Equal([0, 1, 2, 3, 4, 0, 1, 2, 3, 4], order);
    }

    [Fact]
    public void A_zero_period_fires_once_per_step()
    {
        var engine = NewEngine();
        var fired = 0;
        engine.Timers.Repeat(0, 0, () => fired++);
        // One frame that holds five steps, so the count shows firing per step, not per frame. A
        // zero period must not repeat within a step either.
        engine.Frame(0.1f);
        Assert.Equal(5, fired);
    }

    /// <summary>
    /// Logs the step count after the game wait and the real wait, then the frame count after the
    /// last, so a test can see when each wait ended.
    /// </summary>
    private static IEnumerable<Wait> Mixed(List<string> log, GameClock clock)
    {
        log.Add($"start {clock.StepCount}");
        yield return Wait.Game(1f);
        log.Add($"game {clock.StepCount}");
        yield return Wait.Real(1f);
        log.Add($"real {clock.StepCount}");
        yield return Wait.NextFrame;
        log.Add($"frame {clock.FrameCount}");
    }

    /// <summary>
    /// The game wait ends at step 50 at either scale. The real second after it is 50 frames, worth
    /// 50 steps at scale 1 and 100 at scale 2, hence 100 and 150.
    /// </summary>
    [Theory]
    [InlineData(1f, "game 50", "real 100")]
    [InlineData(2f, "game 50", "real 150")]
    public void A_sequence_mixes_game_and_real_waits(float scale, string afterGame, string afterReal)
    {
        var engine = NewEngine();
        engine.Clock.TimeScale = scale;
        var log = new List<string>();
        var handle = engine.Timers.Run(Mixed(log, engine.Clock));
        Assert.Equal(["start 0"], log);

        var frames = 0;
        // The bound turns a sequence that never finishes into a failed assertion instead of an
        // endless loop.
        while (!handle.IsDone && frames < 1000) { engine.Frame(0.02f); frames++; }

        Assert.True(handle.IsDone);
        Assert.Equal(afterGame, log[1]);
        Assert.Equal(afterReal, log[2]);
        // The sequence ends in the frame that resumes it, so the count it logged equals the number
        // of frames run here.
        Assert.Equal($"frame {frames}", log[3]);
    }

    [Fact]
    public void A_sequence_waits_for_game_time_forever_while_time_is_stopped_but_real_waits_go_on()
    {
        var engine = NewEngine();
        engine.Clock.TimeScale = 0;
        var log = new List<string>();
        engine.Timers.Run(Mixed(log, engine.Clock));
        var realOnly = new List<string>();
        engine.Timers.Run(RealOnly(realOnly));

        // 4 real seconds, enough for the 2 s real wait, while the other sequence stays at its
        // first game wait.
        Run(engine, 200, 0.02f);

        Assert.Equal(["start 0"], log);
        Assert.Equal(["a", "b"], realOnly);

        static IEnumerable<Wait> RealOnly(List<string> log)
        {
            log.Add("a");
            yield return Wait.Real(2f);
            log.Add("b");
        }
    }

    [Fact]
    public void A_cancelled_sequence_stops_and_runs_its_finally()
    {
        var engine = NewEngine();
        var log = new List<string>();
        var handle = engine.Timers.Run(Steps());
        // 1.2 s of game time covers the ticks at 0.5 and 1 s.
        Run(engine, 60, 0.02f);
        handle.Cancel();
        Run(engine, 200, 0.02f);

        // Cancelling runs the iterator's finally block, and the 200 further frames add no tick.
        Assert.Equal(["tick", "tick", "finally"], log);
        // IsDone tells a sequence that ran to its end from one that was cancelled.
        Assert.False(handle.IsDone);
        Assert.Equal(0, engine.Timers.ActiveCount);

        IEnumerable<Wait> Steps()
        {
            try
            {
                while (true)
                {
                    yield return Wait.Game(0.5f);
                    log.Add("tick");
                }
            }
            finally
            {
                log.Add("finally");
            }
        }
    }

    [Fact]
    public void A_sequence_that_cancels_itself_goes_no_further()
    {
        var engine = NewEngine();
        var steps = 0;
        TimerHandle? handle = null;
        handle = engine.Timers.Run(Steps());
        Run(engine, 100, 0.02f);
        Assert.Equal(2, steps);
        Assert.Equal(0, engine.Timers.ActiveCount);

        IEnumerable<Wait> Steps()
        {
            while (true)
            {
                steps++;
                // The first pass runs inside Timers.Run, before handle is assigned, so the cancel
                // waits for the second. The yield after it is still reached, but the sequence is
                // not resumed.
                if (steps == 2) handle!.Cancel();
                yield return Wait.Game(0.1f);
            }
        }
    }

    [Fact]
    public void A_sequence_of_next_frame_waits_goes_on_once_per_frame_even_with_no_time_passing()
    {
        var engine = NewEngine();
        var frames = new List<long>();
        engine.Timers.Run(EveryFrame());
        Run(engine, 3, 0f);
        // The 0 is logged inside Timers.Run, before any frame. Each frame then resumes the
        // sequence once, after the frame count has gone up.
        Assert.Equal([0L, 1L, 2L, 3L], frames);

        IEnumerable<Wait> EveryFrame()
        {
            for (var i = 0; i < 4; i++)
            {
                frames.Add(engine.Clock.FrameCount);
                yield return Wait.NextFrame;
            }
        }
    }

    [Fact]
    public void Many_cancelled_long_timers_are_dropped_and_the_rest_keep_firing()
    {
        var engine = NewEngine();
        var kept = 0;
        engine.Timers.Repeat(0.1f, 0.1f, () => kept++);
        // A cancelled timer leaves ActiveCount at once, although its due time is far off; only the
        // repeating timer remains.
        for (var i = 0; i < 1000; i++) engine.Timers.After(1000f, () => throw new InvalidOperationException("cancelled")).Cancel();
        Assert.Equal(1, engine.Timers.ActiveCount);

        // One second holds ten firings of the 0.1 s timer, undisturbed by the thousand cancelled
        // ones.
        Run(engine, 50, 0.02f);
        Assert.Equal(10, kept);
    }
}
