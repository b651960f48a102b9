using System.Globalization;
using Precinct.Engine.Diagnostics;
using Precinct.Engine.Rendering;
using Precinct.Engine.Storage;

namespace Precinct.Game.Persistence;

/// <summary>
/// A place's photos as PNG files beside its state file, one per photo, named by the game from the scene's name and the
/// photo's number ("3. Police Car Garage.photo-4.png"); nothing from outside goes into a path. Written and removed
/// through the background writer, in the order asked, so a photo's file lands before the state file that names it and
/// goes only after the state file that no longer does.
/// </summary>
public sealed class PhotoFiles
{
    public const string Infix = ".photo-";
    public const string Extension = ".png";

    /// <summary>Larger than any photo the game takes; a file past it is not read at all.</summary>
    public const int MostBytes = 8 * 1024 * 1024;

    private readonly string _folder;
    private readonly string _scene;
    private readonly string _prefix;

    public PhotoFiles(SceneStateStore store, string sceneName)
    {
        // The state file's own check: a scene name that cannot be a file name is refused there.
        _folder = Path.GetDirectoryName(store.PathFor(sceneName))!;
        _scene = sceneName;
        _prefix = sceneName + Infix;
    }

    public string PathFor(int number)
    {
        if (number <= 0) throw new ArgumentOutOfRangeException(nameof(number), $"A photo's number is positive, not {number}.");
        return Path.Combine(_folder, _prefix + number.ToString(CultureInfo.InvariantCulture) + Extension);
    }

    /// <summary>The numbers of this place's photo files on disk now (files of other places, or named otherwise, are not looked at).</summary>
    public IReadOnlyList<int> NumbersOnDisk()
    {
        var numbers = new List<int>();
        if (!Directory.Exists(_folder)) return numbers;
        foreach (var path in Directory.EnumerateFiles(_folder, "*" + Extension))
        {
            var name = Path.GetFileName(path);
            if (!name.StartsWith(_prefix, StringComparison.Ordinal)) continue;
            var digits = name.AsSpan(_prefix.Length, name.Length - _prefix.Length - Extension.Length);
            if (int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 && PathFor(n) == path)
                numbers.Add(n);
        }
        return numbers;
    }

    /// <summary>Queues the photo's file; its PNG is made on the writing thread from <paramref name="pixels"/>, which must not change after.</summary>
    public void Write(int number, PixelImage pixels, IPictureCodec codec) =>
        FileWriteQueue.Queue(PathFor(number), () => codec.EncodePng(pixels), What(number));

    /// <summary>Removes, after what is queued now, every photo file of the place but those of <paramref name="keep"/>.</summary>
    public void RemoveAllBut(IReadOnlySet<int> keep)
    {
        foreach (var n in NumbersOnDisk())
            if (!keep.Contains(n)) FileWriteQueue.QueueDelete(PathFor(n), What(n));
    }

    /// <summary>
    /// Reads every photo file of the place now on disk on a worker thread (a place starts reading them while it waits
    /// to put itself back): each number's pixels, or null with the reason.
    /// </summary>
    public Task<Dictionary<int, (PixelImage? Pixels, string Problem)>> ReadAllInBackground(IPictureCodec codec, int maxSide) => Task.Run(() =>
    {
        var read = new Dictionary<int, (PixelImage?, string)>();
        IReadOnlyList<int> numbers;
        // A folder that cannot be listed leaves every photo to be read when it is put back.
        try { numbers = NumbersOnDisk(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return read; }
        foreach (var n in numbers)
        {
            try
            {
                read[n] = (Read(n, codec, maxSide, out var problem), problem);
            }
            catch (Exception e)
            {
                // A decoder's own fault on a damaged file is that file's problem, not the place's.
                read[n] = (null, $"its file cannot be read ({e.GetType().Name}: {e.Message})");
            }
        }
        return read;
    });

    /// <summary>The photo's pixels, or null with the reason (no file, cut short, not a PNG, too large).</summary>
    public PixelImage? Read(int number, IPictureCodec codec, int maxSide, out string problem)
    {
        var path = PathFor(number);
        problem = "";
        if (FileWriteQueue.WaitFor(path, FileWriteQueue.ReadWait) is { } pending && FileWriteQueue.IsPending(path))
            Log.Warning($"Reading {What(number)} from {path} as it is: {pending}.");
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) { problem = "its file is missing"; return null; }
            if (info.Length > MostBytes) { problem = $"its file is {info.Length} bytes, more than a photo's {MostBytes}"; return null; }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"its file cannot be read ({e.Message})";
            return null;
        }
        if (codec.TryDecodePng(bytes, maxSide, out var image, out var why)) return image;
        problem = $"its file is not a whole PNG picture ({why})";
        return null;
    }

    private string What(int number) => $"photo {number} of \"{_scene}\"";
}
