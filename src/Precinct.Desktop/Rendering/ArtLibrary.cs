using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime;
using Svg.Skia;
using Precinct.Engine.Diagnostics;

namespace Precinct.Desktop.Rendering;

/// <summary>
/// The SVG art under one folder, rasterised at one scale. Start-up rasterises every file at once on all cores,
/// taking what it can from the cache of earlier runs; a file that cannot be read or drawn is reported once and then
/// stays a known failure.
/// </summary>
public sealed class ArtLibrary(string root, float scale, ArtCache? cache = null)
{
    private readonly Dictionary<string, string> _failed = new(StringComparer.Ordinal);
    private readonly List<string> _failures = new();

    public string Root { get; } = root;
    public ArtCache? Cache { get; } = cache;
    /// <summary>Pixels per design pixel for pictures rasterised from now on.</summary>
    public float Scale { get; set; } = scale;

    /// <summary>One line per file that failed, in the words of the log.</summary>
    public IReadOnlyList<string> Failures => _failures;

    /// <summary>The scale art is rasterised at for a game area this many pixels high: 1 at 1080, kept within 0.5 to 1.5.</summary>
    public static float ScaleFor(int gameAreaHeight) => Math.Clamp(gameAreaHeight / 1080f, 0.5f, 1.5f);

    /// <summary>A game path as the library keys it: '/' separated, no leading slash, with ".svg".</summary>
    public static string Normalize(string path)
    {
        var p = path.Replace('\\', '/').TrimStart('/');
        return Path.HasExtension(p) ? p : p + ".svg";
    }

    /// <summary>Every SVG under the root, rasterised in parallel; failures are logged here, in path order.</summary>
    public List<RasterizedArt> RasterizeAll()
    {
        var watch = Stopwatch.StartNew();
        if (!Directory.Exists(Root))
        {
            Log.Warning($"The art folder {Root} does not exist; every picture will be missing.");
            return new List<RasterizedArt>();
        }
        var paths = Directory.EnumerateFiles(Root, "*.svg", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Root, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)
            .ToList();
        var hitsBefore = Cache?.Hits ?? 0;
        var done = RasterizeAt(Root, paths, Scale, Cache).ToDictionary(r => r.Path);
        var hits = (Cache?.Hits ?? 0) - hitsBefore;

        var result = new List<RasterizedArt>(paths.Count);
        foreach (var path in paths)
        {
            var (_, art, reason) = done[path];
            if (art != null) result.Add(art);
            else Fail(path, reason!);
        }
        Log.Info($"Art: {result.Count} of {paths.Count} pictures ready at scale {Scale:0.###} in {watch.ElapsedMilliseconds} ms" +
                 (Cache == null ? "." : $", {hits} of them from the cache."));
        return result;
    }

    /// <summary>One picture, on the calling thread (art that start-up did not see); null after logging why.</summary>
    public RasterizedArt? Rasterize(string path)
    {
        path = Normalize(path);
        if (_failed.ContainsKey(path)) return null;
        using var svg = new SvgSlot();
        var (art, reason) = TryRasterize(Root, Scale, svg, path, Cache);
        if (art == null) Fail(path, reason!);
        return art;
    }

    public bool HasFailed(string path) => _failed.ContainsKey(Normalize(path));

    /// <summary>
    /// Rasterises pictures on all cores, or <paramref name="maxThreads"/> of them (one <see cref="SKSvg"/> per worker
    /// that has to draw), without logging or recording anything: each result has its pixels or the reason it has none.
    /// </summary>
    public static List<(string Path, RasterizedArt? Art, string? Reason)> RasterizeAt(string root, IReadOnlyList<string> paths, float scale,
        ArtCache? cache = null, int maxThreads = -1)
    {
        var done = new ConcurrentBag<(string, RasterizedArt?, string?)>();
        Parallel.ForEach(paths, new ParallelOptions { MaxDegreeOfParallelism = maxThreads }, () => new SvgSlot(), (path, _, svg) =>
        {
            var (art, reason) = TryRasterize(root, scale, svg, path, cache);
            done.Add((path, art, reason));
            return svg;
        }, svg => svg.Dispose());
        return done.ToList();
    }

    /// <summary>
    /// Like <see cref="RasterizeAt"/>, but handing each picture to <paramref name="sink"/> as soon as it is made, so
    /// the caller can use it and let it go before the rest exist; stops early when <paramref name="cancel"/> fires.
    /// </summary>
    public static void RasterizeEach(string root, IReadOnlyList<string> paths, float scale, ArtCache? cache, int maxThreads,
        Action<(string Path, RasterizedArt? Art, string? Reason)> sink, CancellationToken cancel)
    {
        Parallel.ForEach(paths, new ParallelOptions { MaxDegreeOfParallelism = maxThreads, CancellationToken = cancel }, () => new SvgSlot(),
            (path, _, svg) =>
            {
                var (art, reason) = TryRasterize(root, scale, svg, path, cache);
                sink((path, art, reason));
                return svg;
            }, svg => svg.Dispose());
    }

    private static (RasterizedArt?, string?) TryRasterize(string root, float scale, SvgSlot svg, string path, ArtCache? cache)
    {
        var full = Path.Combine(root, path);
        try
        {
            var bytes = File.ReadAllBytes(full);
            if (cache?.Load(path, bytes, scale) is { } cached) return (cached, null);
            using var reader = new StreamReader(new MemoryStream(bytes), detectEncodingFromByteOrderMarks: true);
            var art = SvgRasterizer.Rasterize(svg.Get(), path, reader.ReadToEnd(), scale);
            cache?.Save(bytes, scale, art);
            return (art, null);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return (null, "file not found");
        }
        catch (Exception e)
        {
            // Svg.Skia throws more than XmlException on odd documents; any of it means "this file is unusable".
            return (null, e.Message);
        }
    }

    /// <summary>
    /// A worker's <see cref="SKSvg"/>, made only when a picture has to be drawn: making one loads Skia's native library,
    /// which a run served wholly from the cache never needs.
    /// </summary>
    private sealed class SvgSlot : IDisposable
    {
        private SKSvg? _svg;

        public SKSvg Get() => _svg ??= new SKSvg();

        public void Dispose() => _svg?.Dispose();
    }

    /// <summary>Records a file that cannot be used (once per path) and writes its one log line.</summary>
    public void Fail(string path, string reason)
    {
        path = Normalize(path);
        if (!_failed.TryAdd(path, reason)) return;
        var line = $"Asset failed to load: {path} ({reason})";
        _failures.Add(line);
        Log.Error(line);
    }
}

/// <summary>
/// Rasterises a set of pictures on a few worker threads and hands them over one by one through a short queue: the
/// workers wait while <see cref="Capacity"/> pictures are waiting to be taken, so the pixels alive at once are a few
/// pictures' worth, not a whole art set's.
/// </summary>
public sealed class ArtStream : IDisposable
{
    private readonly BlockingCollection<(string Path, RasterizedArt? Art, string? Reason)> _ready;
    private readonly CancellationTokenSource _cancel = new();
    private readonly Task _work;
    private int _made;
    private long _sinceCollect;
    private const long CollectEveryBytes = 8 << 20;

    /// <param name="helper">
    /// When given (with a cache), the pictures not yet in the cache are first made by a helper process, so this one
    /// only reads them; whatever it leaves unmade is rasterised here.
    /// </param>
    public ArtStream(string root, IReadOnlyList<string> paths, float scale, ArtCache? cache, int threads, int capacity, ArtChild? helper = null)
    {
        Capacity = capacity;
        Total = paths.Count;
        _ready = new BlockingCollection<(string, RasterizedArt?, string?)>(capacity);
        var token = _cancel.Token;
        _work = Task.Run(() =>
        {
            try
            {
                if (helper != null && cache != null) helper.FillMissing(root, paths, scale, cache, token);
                ArtLibrary.RasterizeEach(root, paths, scale, cache, threads, r =>
                {
                    _ready.Add(r, token);
                    Interlocked.Increment(ref _made);
                    // Each picture is a fresh large array, dead once uploaded; the runtime would let a whole art set of
                    // them pile up before collecting, and pictures of every size leave holes the next ones do not fit.
                    // Collected and compacted every few pictures' worth (a pause of a few milliseconds), the large-object
                    // heap stays the size of the pictures in flight.
                    if (r.Art is { } art && Interlocked.Add(ref _sinceCollect, art.Pixels.Length) > CollectEveryBytes)
                    {
                        Interlocked.Exchange(ref _sinceCollect, 0);
                        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
                        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
                    }
                }, token);
            }
            finally
            {
                _ready.CompleteAdding();
            }
        }, token);
    }

    public int Capacity { get; }
    public int Total { get; }

    /// <summary>Pictures made and queued so far (taken or not).</summary>
    public int Made => Volatile.Read(ref _made);

    /// <summary>True once every picture was made and taken, or the work stopped.</summary>
    public bool IsFinished => _ready.IsCompleted;

    /// <summary>Why the work stopped short, or null.</summary>
    public Exception? Fault => _work.IsFaulted ? _work.Exception?.GetBaseException() : null;

    /// <summary>The next finished picture, without waiting.</summary>
    public bool TryTake(out (string Path, RasterizedArt? Art, string? Reason) result) => _ready.TryTake(out result);

    /// <summary>Stops the workers (a picture being made is finished first) and waits for them.</summary>
    public void Dispose()
    {
        _cancel.Cancel();
        try { _work.Wait(); }
        catch (AggregateException) { } // cancelled or failed: either way nothing more comes
        _ready.Dispose();
        _cancel.Dispose();
    }
}
