/*
 * Times a synthetic scene stepped without a window. Run creates the host first, lets BuildScreen
 * populate it, and steps 120 frames so that start-up work is done before anything is counted. From
 * there it either steps a fixed number of frames and exits silently, or warms up, measures batches
 * and prints the figures. Spinner and Ticking are the scene's scripted load: one works through
 * Update each frame, the other through repeating calls.
 */
using System.Diagnostics;
using System.Numerics;
using PitLark.Platform.Hosting;
using PitLark.Platform.Objects;
using PitLark.Platform.Physics;
using PitLark.Platform.Tweening;
using PitLark.Platform.UI;

namespace PitLark.Bench;

/// <summary>
/// Headless frame cost of a busy screen: 200 objects (20 with per-frame work, the rest idle sprites and
/// widgets), 10 repeating calls and 10 running tweens. Prints the median frame time and bytes allocated per frame.
/// </summary>
public static class EngineFrameBench
{
    private sealed class Spinner : Component
    {
        public float Speed = 30f;
        /// <summary>
        /// Scaling by DeltaTime makes Speed a rate per game second, and the write changes the
        /// transform on every frame.
        /// </summary>
        public override void Update() => Transform.LocalRotationZ += Speed * PitLark.Platform.Time.GameTime.DeltaTime;
    }

    private sealed class Ticking : Component
    {
        public int Ticks;
        /// <summary>
        /// Reached by its name as a string in BuildScreen, so a rename here must be made there too.
        /// </summary>
        private void _tick() => Ticks++;
    }

    public static void Run()
    {
        using var host = new HeadlessHost();
        BuildScreen();
        host.Step(120); // starts, pools
        // A fixed number of frames and nothing else, for instruction counters (the difference of two counts is the
        // frames' own cost, start-up cancelled).
        if (int.TryParse(Environment.GetEnvironmentVariable("PITLARK_ENGINE_FRAMES"), out int fixedFrames))
        {
            // Any integer takes this path and prints nothing; an unset or unparsable variable
            // falls through to the timed run.
            host.Step(fixedFrames);
            return;
        }
        // Two seconds of frames, so the measured ones run the optimised tier of every method, as a long play does.
        var warmUp = Stopwatch.StartNew();
        while (warmUp.Elapsed.TotalSeconds < 2) host.Step(100);

        // An odd batch count gives a true middle element: index 15 of 31. Each sample is the mean
        // of 2,000 frames, so the printed median is one of batch means and single slow frames are
        // smoothed out.
        const int batches = 31, framesPerBatch = 2000;
        var perFrameMicros = new double[batches];
        long allocated = 0;
        for (int b = 0; b < batches; b++)
        {
            // Counts this thread's allocations only, so bytes allocated on other threads would not
            // show.
            long before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            host.Step(framesPerBatch);
            sw.Stop();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            perFrameMicros[b] = sw.Elapsed.TotalMicroseconds / framesPerBatch;
        }
        // The sort serves the median and also puts the fastest batch first and the slowest last
        // for the printout.
        Array.Sort(perFrameMicros);
        double median = perFrameMicros[batches / 2];
        double bytesPerFrame = (double)allocated / (batches * framesPerBatch);
        Console.WriteLine("engine frame: 200 objects (20 updating), 10 repeating calls, 10 tweens");
        Console.WriteLine($"  median frame   {median:F3} µs   (target < 5 µs)");
        Console.WriteLine($"  fastest batch  {perFrameMicros[0]:F2} µs, slowest {perFrameMicros[^1]:F2} µs");
        Console.WriteLine($"  allocated      {bytesPerFrame:F1} bytes per frame (target 0)");
    }

    private static void BuildScreen()
    {
        // Held until the method returns, so everything below is created inside the one build
        // scope.
        using var _ = World.BeginBuild();
        new GameObject("Main Camera").AddComponent<PitLark.Platform.Camera.Camera>();
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        // Gives 20 spinners, 90 idle sprites and 90 widgets; the camera, canvas, claw, timers and
        // tweened objects come on top of the 200.
        for (int i = 0; i < 200; i++)
        {
            if (i < 20)
            {
                var o = new GameObject($"spinner{i}");
                o.AddComponent<SpriteRenderer>().Picture = "item/gold_100";
                o.AddComponent<Spinner>();
                o.AddComponent<CircleCollider2D>().Radius = 0.3f;
                o.Transform.Position = new Vector3(-8 + i * 0.8f, -2, 0);
            }
            else if (i < 110)
            {
                var o = new GameObject($"sprite{i}");
                o.AddComponent<SpriteRenderer>().Picture = "item/rock_small";
                o.Transform.Position = new Vector3(-8 + (i % 20) * 0.8f, -4 + i / 20, 0);
            }
            else
            {
                var w = new GameObject($"widget{i}", canvas);
                w.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(i, i), new Vector2(80, 40));
                if (i % 2 == 0) w.AddComponent<UIImage>().Picture = "ui/panel";
                else w.AddComponent<UIText>().Text = $"label {i}";
                // Multiples of ten are even, so the nine buttons all land on image widgets.
                if (i % 10 == 0) w.AddComponent<Button>();
            }
        }
        var claw = new GameObject("claw");
        var trigger = claw.AddComponent<CircleCollider2D>();
        trigger.IsTrigger = true;
        trigger.Radius = 0.2f;
        // Six units above the row of spinners, whose radii of 0.3 cannot reach its 0.2, so no
        // trigger contact occurs.
        claw.Transform.Position = new Vector3(0, 4, 0);

        for (int i = 0; i < 10; i++)
        {
            var t = new GameObject($"timer{i}").AddComponent<Ticking>();
            // Delays from 0 to 0.9 s and periods from 0.25 to 0.7 s spread the calls over
            // different frames.
            t.InvokeRepeating("_tick", 0.1f * i, 0.25f + 0.05f * i);
            var moving = new GameObject($"tweened{i}");
            // The huge duration keeps all ten tweens running through the measurement.
            Tween.Move(moving, new Vector3(i, 100, 0), 1_000_000f).SetEase(Ease.InOutQuad);
        }
    }
}
