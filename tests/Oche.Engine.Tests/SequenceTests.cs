/*
 * Plays coroutines on a headless engine host and checks in which frame each step runs and what
 * ends a sequence. The tests start one of the private iterators on a Runner component and step the
 * host by frames or seconds. The closures and lists they handed in then show how far the sequence
 * got. Game time moves only when the host is stepped, so the expected frame numbers are exact.
 */
using System.Collections;
using Oche.Engine;

namespace Oche.Engine.Tests;

public class SequenceTests
{
    private static IEnumerator Steps(List<string> log)
    {
        log.Add("first");
        yield return null;
        // The frame number is read when the step resumes, not when the iterator is created, so the
        // log shows the frame it really ran in.
        log.Add($"second@{Time.frameCount}");
        yield return Nested(log);
        log.Add("after-nested");
    }

    private static IEnumerator Nested(List<string> log)
    {
        log.Add("nested");
        yield return null;
    }

    [Fact]
    public void First_step_runs_inside_start_and_null_waits_one_frame()
    {
        using var host = Make.Host();
        var runner = Make.Object<Runner>("R");
        var log = new List<string>();
        var seq = runner.StartCoroutine(Steps(log));
        Assert.Equal(new[] { "first" }, log);
        host.Frame();
        long f = Time.frameCount;
        // One frame does two things: it resumes after the null, then enters Nested and runs it up
        // to its own yield. In the next frame Nested ends and the outer iterator goes on at once,
        // without a further frame in between.
        Assert.Equal(new[] { "first", $"second@{f}", "nested" }, log);
        host.Frame();
        Assert.Equal("after-nested", log[^1]);
        Assert.True(seq.IsFinished);
    }

    private static IEnumerator WaitThen(YieldInstruction wait, Action done)
    {
        yield return wait;
        done();
    }

    [Fact]
    public void Scaled_wait_stretches_with_time_scale_and_real_time_wait_does_not()
    {
        using var host = Make.Host();
        var runner = Make.Object<Runner>("R");
        Time.timeScale = 0.5f;
        // The -1 means "not resumed yet", so a wait that never ends fails the comparison instead
        // of passing as zero frames.
        long start = Time.frameCount, scaled = -1, real = -1;
        runner.StartCoroutine(WaitThen(new WaitForSeconds(1f), () => scaled = Time.frameCount - start));
        runner.StartCoroutine(WaitThen(new WaitForSecondsRealtime(1f), () => real = Time.frameCount - start));
        host.Seconds(3f);
        // 60 frames of 1/60 s make one real second, and half a second of game time.
        Assert.Equal(60, real);
        Assert.Equal(120, scaled);
    }

    [Fact]
    public void Clock_reports_scaled_and_unscaled_time()
    {
        using var host = Make.Host();
        host.Frames(60);
        // These baselines are taken after 60 frames at normal speed. The next 60 frames at scale
        // 0.25 add 0.25 s of game time but 1 s of real time.
        double t0 = Time.time, r0 = Time.realtimeSinceStartup;
        Time.timeScale = 0.25f;
        host.Frames(60);
        Assert.Equal(1f / 60f, Time.unscaledDeltaTime, 6);
        Assert.Equal(0.25f / 60f, Time.deltaTime, 6);
        Assert.Equal(0.25, Time.time - t0, 3);
        Assert.Equal(1.0, Time.realtimeSinceStartup - r0, 3);
        Assert.Equal(2.0, Time.unscaledTime, 3);
        Time.timeScale = 0f;
        host.Frame();
        Assert.Equal(0f, Time.deltaTime);
        // The count is 60 + 60 + 1: a frame at time scale 0 still counts, though its deltaTime is
        // 0.
        Assert.Equal(121, Time.frameCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Condition_wait_resumes_in_the_first_frame_it_holds(bool until)
    {
        using var host = Make.Host();
        bool flag = false;
        long flippedAt = -1, resumedAt = -1;
        var flipper = Make.Object<Runner>("Flip", r => r.onUpdate = () =>
        {
            if (Time.frameCount == 10) { flag = true; flippedAt = Time.frameCount; }
        });
        // The WaitWhile predicate is inverted, so both kinds of wait are released by the same
        // change of the flag.
        YieldInstruction wait = until ? new WaitUntil(() => flag) : new WaitWhile(() => !flag);
        flipper.StartCoroutine(WaitThen(wait, () => resumedAt = Time.frameCount));
        host.Frames(20);
        Assert.Equal(10, flippedAt);
        Assert.Equal(10, resumedAt);
    }

    private static IEnumerator Count(Action tick)
    {
        // It ticks before yielding, so the first tick falls inside StartCoroutine and three frames
        // make four ticks. The loop has no end of its own.
        while (true) { tick(); yield return null; }
    }

    [Theory]
    [InlineData("StopCoroutine")]
    [InlineData("StopAllCoroutines")]
    [InlineData("Destroy")]
    [InlineData("Deactivate")]
    public void Sequence_stops_when_told_or_when_its_owner_goes(string how)
    {
        using var host = Make.Host();
        var runner = Make.Object<Runner>("R");
        int ticks = 0;
        var seq = runner.StartCoroutine(Count(() => ticks++));
        host.Frames(3);
        Assert.Equal(4, ticks);
        switch (how)
        {
            case "StopCoroutine": runner.StopCoroutine(seq); break;
            case "StopAllCoroutines": runner.StopAllCoroutines(); break;
            case "Destroy": Object.Destroy(runner.gameObject); break;
            case "Deactivate": runner.gameObject.SetActive(false); break;
        }
        host.Frames(5);
        // A destroyed owner still lives out the frame it was destroyed in.
        Assert.Equal(how == "Destroy" ? 5 : 4, ticks);
        Assert.True(seq.IsFinished);
        Assert.Equal(0, host.EngineHost.Sequences.Count);
    }

    [Fact]
    public void Failing_sequence_is_logged_and_ended_without_harming_others()
    {
        using var host = Make.Host();
        var runner = Make.Object<Runner>("R");
        int ticks = 0;
        // Boom yields once first, so it throws while the host plays a frame and not inside
        // StartCoroutine.
        var bad = runner.StartCoroutine(Boom());
        runner.StartCoroutine(Count(() => ticks++));
        host.Frames(3);
        Assert.True(bad.IsFinished);
        Assert.Equal(4, ticks);
        Assert.True(host.EngineHost.Log.Contains("boom", LogLevel.Error));
    }

    private static IEnumerator Boom()
    {
        yield return null;
        throw new InvalidOperationException("boom");
    }
}
