namespace Precinct.Desktop.Smoke;

/// <summary>How much a screenshot varies: a blank or single-colour frame has almost no variance and few colours.</summary>
public readonly record struct FrameStats(double LumaVariance, int DistinctColours)
{
    /// <summary>Variance of luma (0..255) over every pixel, and the number of distinct RGB colours, of RGBA pixels.</summary>
    public static FrameStats Measure(ReadOnlySpan<byte> rgba)
    {
        var pixels = rgba.Length / 4;
        if (pixels == 0) return new FrameStats(0, 0);
        var colours = new HashSet<int>();
        // Luma in thousandths, summed exactly: a flat frame must come out at exactly zero.
        long sum = 0;
        Int128 sumSquares = 0;
        for (var i = 0; i < pixels; i++)
        {
            int r = rgba[i * 4], g = rgba[i * 4 + 1], b = rgba[i * 4 + 2];
            long luma = 299 * r + 587 * g + 114 * b;
            sum += luma;
            sumSquares += luma * luma;
            colours.Add((r << 16) | (g << 8) | b);
        }
        var spread = (Int128)pixels * sumSquares - (Int128)sum * sum;
        return new FrameStats((double)spread / ((double)pixels * pixels) / 1e6, colours.Count);
    }
}

/// <summary>The smoke run's judgement: it passes only when every check holds, and says which did not.</summary>
public sealed record SmokeVerdict(bool Passed, IReadOnlyList<string> Reasons)
{
    /// <summary>A standard deviation of 5 grey levels: a flat fill, or one with a few stray pixels, stays below.</summary>
    public const double MinVariance = 25;
    public const int MinColours = 16;

    public static SmokeVerdict Judge(FrameStats? frame, IReadOnlyList<string> assetFailures, int errorLines, bool hadDrag)
    {
        var reasons = new List<string>();
        if (frame is not { } f) reasons.Add("no screenshot was taken");
        else
        {
            if (f.LumaVariance < MinVariance) reasons.Add($"the frame is nearly blank (luma variance {f.LumaVariance:0.#}, want {MinVariance} or more)");
            if (f.DistinctColours < MinColours) reasons.Add($"the frame has only {f.DistinctColours} colours (want {MinColours} or more)");
        }
        if (assetFailures.Count > 0) reasons.Add($"{assetFailures.Count} asset(s) failed to load: {string.Join("; ", assetFailures)}");
        if (errorLines > 0) reasons.Add($"{errorLines} error line(s) were logged");
        if (!hadDrag) reasons.Add("the scene offers no drag to play (SmokeDrag gave null)");
        return new SmokeVerdict(reasons.Count == 0, reasons);
    }

    public string Summary => Passed ? "SMOKE PASS" : "SMOKE FAIL: " + string.Join("; ", Reasons);
}
