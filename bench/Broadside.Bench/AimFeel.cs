using Broadside.Autoplay;
using System.CommandLine;
using System.Globalization;
using System.Numerics;
using Broadside.Bench.Sim;
using Broadside.Engine;

namespace Broadside.Bench;

/// <summary>
/// <c>aim-feel</c>: how the aim answers the pointer in a window of a given size, on the real game with
/// its shipped tuning, at the first aiming phase of level 1. It measures the marker's travel per pixel of
/// pointer travel, from that the pointer travel that crosses the aim box and the gauge, and, for a
/// scripted player who steers onto the weak point and then holds the pointer still for a second (several
/// times over), the share of frames in which the gauge stays green.
/// </summary>
public static class AimFeel
{
    /// <summary>The gauge's green band: the strongest of the four tints.</summary>
    public const float Green = 0.83f;

    public sealed record Figures(int Width, int Height, double WorldPerPixel, double BoxTravelPixels, double GaugeTravelPixels, double GreenShare, int Trials)
    {
        /// <summary>Box travel as a share of the window's shorter side (its width in a portrait window).</summary>
        public double BoxTravelShare => BoxTravelPixels / Math.Min(Width, Height);

        public string Line() => string.Create(CultureInfo.InvariantCulture,
            $"{Width}x{Height}: marker {WorldPerPixel:0.000} units per pixel; box {BoxTravelPixels:0} px ({BoxTravelShare:0.00} of the width); " +
            $"gauge end to end {GaugeTravelPixels:0} px ({GaugeTravelPixels / Math.Min(Width, Height):0.00} of the width); " +
            $"held still 1 s on the weak point: {GreenShare:0%} of frames green ({Trials} trials)");
    }

    public static Command CreateCommand(TextWriter output)
    {
        var size = new Argument<int[]>("SIZE")
        {
            Description = "window width and height in pixels (default: 540 960, then 1080 1920)",
            Arity = new ArgumentArity(0, 2),
        };
        var command = new Command("aim-feel", "how the aim answers the pointer: marker travel per pixel, the pointer travel across the aim box and the gauge, and the green kept by a still hand") { size };
        command.Validators.Add(r =>
        {
            var v = r.GetValue(size);
            if (v is { Length: 1 }) r.AddError("SIZE needs both a width and a height, for example 540 960");
            else if (v is { Length: 2 } && (v[0] < 1 || v[1] < 1)) r.AddError("SIZE needs a width and a height of at least 1 pixel");
        });
        command.SetAction(r => Run(r.GetValue(size), output));
        return command;
    }

    public static int Run(int[]? size, TextWriter output)
    {
        var sizes = size is { Length: 2 } ? new[] { (size[0], size[1]) } : new[] { (540, 960), (1080, 1920) };
        foreach (var (width, height) in sizes) output.WriteLine(Measure(width, height).Line());
        return 0;
    }

    public static Figures Measure(int width, int height, int seed = 3, int trials = 12)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "broadside-aimfeel-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        try
        {
            using var host = new HeadlessHost(width, height);
            Prefs.UseDirectory(dataDir);
            Broadside.Engine.Random.InitState(seed);
            SimScene.Load();
            var player = new AutoPlayer(host.Input, seed, skill: 0);
            AimController? aim = null;
            if (!host.RunUntil(() =>
                {
                    aim ??= Controllers.Get<AimController>();
                    if (aim is { CanAim: true }) return true;
                    player.Tick();
                    return false;
                }, 60)) throw new InvalidOperationException("the first aiming phase never came");
            host.Input.Clear();
            host.StepFrames(30); // the camera settles on the marker

            var marker = aim!.Aim!;
            var best = AimController.AimEnemy!.maxDamageTargetTrans!;
            var game = Pool.Get<Broadside.Game>();
            var finger = FreeSpot(width, height);
            host.Input.Press(finger);
            host.Step();

            // Gain: a slow sweep to the right from the weak point, inside the box. The tremor is held
            // off for it: this is the pointer's mapping alone.
            var tremor = aim.m_ShakeDelta;
            aim.m_ShakeDelta = 0;
            host.Step();
            var x0 = marker.position.X;
            var sweep = Math.Max(10, width / 10);
            for (var i = 0; i < sweep; i++)
            {
                finger.X += 1;
                host.Input.MoveTo(finger);
                host.Step();
            }
            var perPixel = Math.Abs(marker.position.X - x0) / sweep;
            aim.m_ShakeDelta = tremor;

            // Held still on the weak point.
            var green = 0;
            var frames = 0;
            for (var t = 0; t < trials; t++)
            {
                for (var steer = 0; steer < 40; steer++)
                {
                    var gap = best.position - marker.position;
                    if (MathF.Abs(gap.X) < 0.1f && MathF.Abs(gap.Y) < 0.1f) break;
                    finger += new Vector2(gap.X, gap.Y) / (float)perPixel * 0.7f;
                    host.Input.MoveTo(finger);
                    host.Step();
                }
                for (var f = 0; f < 60; f++)
                {
                    host.Step();
                    frames++;
                    if (game.powerBarValue >= Green) green++;
                }
            }
            host.Input.Release();
            host.Step();
            return new Figures(width, height, perPixel, 2 * aim.m_BoundDist.X / perPixel, 2 * aim.m_DamageDist / perPixel, (double)green / frames, trials);
        }
        finally
        {
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    // A point in the sky of the aiming view, clear of the HUD, with room to move right.
    private static Vector2 FreeSpot(int width, int height)
    {
        for (var y = height * 0.6f; y > height * 0.3f; y -= height * 0.02f)
        {
            var p = new Vector2(width * 0.3f, y);
            if (UiSystem.Raycast(new Vector2(p.X, height - p.Y)) == null) return p;
        }
        return new Vector2(width * 0.3f, height * 0.5f);
    }
}
