using Raylib_cs;

namespace Precinct.Bench;

/// <summary>
/// What 4x MSAA costs and what it changes in the garage: the same frame drawn in a window without and with it
/// (the art is anti-aliased already when it is rasterised, so only quad edges can gain).
/// </summary>
public static class MsaaBench
{
    public static void Run(Action<string> report)
    {
        var plain = Measure(msaa: false);
        var smooth = Measure(msaa: true);
        var changed = BenchKit.DifferingPixels(plain.Shot, smooth.Shot, 0);
        var visible = BenchKit.DifferingPixels(plain.Shot, smooth.Shot, 24);
        report($"msaa: garage without MSAA {plain.FrameMs:0.00} ms/frame, with 4x MSAA {smooth.FrameMs:0.00} ms/frame ({smooth.FrameMs / plain.FrameMs:0.00} x); " +
               $"the picture changes in {changed} of {BenchKit.Width * BenchKit.Height} pixels, {visible} of them by more than 24 levels");
    }

    private static (double FrameMs, byte[] Shot) Measure(bool msaa)
    {
        BenchKit.OpenWindow(msaa);
        try
        {
            using var garage = new BenchKit.Garage();
            garage.Frame();
            byte[]? shot = null;
            BenchKit.BeforeSwap = () => shot = BenchKit.Capture();
            try { garage.Frame(); }
            finally { BenchKit.BeforeSwap = null; }

            var blocks = new List<double>();
            for (var b = 0; b < 9; b++)
            {
                var start = System.Diagnostics.Stopwatch.GetTimestamp();
                for (var f = 0; f < BenchKit.BlockFrames; f++) garage.Frame();
                if (b > 0) blocks.Add(System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds / BenchKit.BlockFrames);
            }
            return (BenchKit.Median(blocks), shot!);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
