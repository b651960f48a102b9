using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Precinct.Engine.Diagnostics;
using Precinct.Engine.Storage;

namespace Precinct.Desktop.Hosting;

/// <summary>
/// Things the game can always make again (rasterised art, synthesised sounds), kept between runs so a start need not
/// make them again. Entries are named by a SHA-256 of everything they were made from, so a changed input is a miss,
/// never a stale hit. Each file carries a checksum of its payload: a torn or garbled entry is logged, deleted and
/// made again. Safe to use from several threads; a cache that cannot be written only costs speed.
/// </summary>
public sealed class DerivedDataCache
{
    private static ReadOnlySpan<byte> Magic => "PPDC"u8;
    private const int FormatVersion = 1;
    private const int HeaderLength = 4 + 4 + 8 + 32;

    private int _writeWarnings;

    public DerivedDataCache(string folder) => Folder = Path.GetFullPath(folder);

    public string Folder { get; }

    /// <summary>Hits and misses since the cache was made, for the start-up log line.</summary>
    public int Hits => Volatile.Read(ref _hits);
    public int Misses => Volatile.Read(ref _misses);
    private int _hits, _misses;

    /// <summary>The user's cache folder for this game: $XDG_CACHE_HOME or ~/.cache on Linux, ~/Library/Caches on macOS, %LOCALAPPDATA% on Windows.</summary>
    public static string DefaultFolder(string folderName)
    {
        string? root;
        if (OperatingSystem.IsWindows())
            root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        else if (OperatingSystem.IsMacOS())
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Caches");
        else
        {
            root = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
            // The XDG rules say a relative value is to be ignored.
            if (string.IsNullOrEmpty(root) || !Path.IsPathRooted(root))
                root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
        }
        if (string.IsNullOrEmpty(root) || !Path.IsPathRooted(root)) root = Path.Combine(Path.GetTempPath(), "precinct-user-cache");
        return OperatingSystem.IsWindows()
            ? Path.Combine(root, folderName, "Cache") // beside the data folder, kept apart from it
            : Path.Combine(root, folderName);
    }

    /// <summary>
    /// Where the cache lives for a run: the folder given with --cache-dir, else beside a folder given with --data-dir
    /// (a run kept to its own folder leaves nothing elsewhere), else the user's cache folder.
    /// </summary>
    public static string Resolve(string? cacheDir, string? dataDir, string folderName = DataFolder.DefaultName)
    {
        if (!string.IsNullOrWhiteSpace(cacheDir)) return Path.GetFullPath(cacheDir);
        if (!string.IsNullOrWhiteSpace(dataDir)) return Path.Combine(Path.GetFullPath(dataDir), "cache");
        return DefaultFolder(folderName);
    }

    /// <summary>A key from the bytes of the inputs and a description of how they were used (size, version).</summary>
    public static string Key(ReadOnlySpan<byte> content, string parameters)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(content);
        hash.AppendData([0]);
        hash.AppendData(Encoding.UTF8.GetBytes(parameters));
        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }

    public string PathOf(string kind, string key) => Path.Combine(Folder, kind, key + ".bin");

    /// <summary>Most the cache keeps: every window height rasterises a set of its own and every build makes its sounds anew.</summary>
    public const long DefaultLimitBytes = 512L * 1024 * 1024;

    // A temporary file this old belongs to a write that never finished, not to one going on now in another run.
    private static readonly TimeSpan AbandonedAfter = TimeSpan.FromHours(1);

    /// <summary>
    /// Keeps the cache under <paramref name="limitBytes"/>: entries used longest ago go first (a hit counts as a
    /// use), down to three quarters of the limit; temporary files that crashed writes left behind go too.
    /// </summary>
    public void Prune(long limitBytes = DefaultLimitBytes)
    {
        if (!Directory.Exists(Folder)) return;
        var entries = new List<FileInfo>();
        long total = 0;
        try
        {
            foreach (var file in new DirectoryInfo(Folder).EnumerateFiles("*", SearchOption.AllDirectories))
            {
                if (file.Name.EndsWith(".tmp", StringComparison.Ordinal))
                {
                    if (DateTime.UtcNow - file.LastWriteTimeUtc > AbandonedAfter) Delete(file);
                    continue;
                }
                if (!file.Name.EndsWith(".bin", StringComparison.Ordinal)) continue;
                entries.Add(file);
                total += file.Length;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Cannot look through the cache {DesktopHost.Private(Folder)} ({e.Message}); it is not trimmed this time.");
            return;
        }
        if (total <= limitBytes) return;
        var removed = 0;
        var before = total;
        foreach (var file in entries.OrderBy(f => f.LastWriteTimeUtc))
        {
            if (total <= limitBytes / 4 * 3) break;
            var length = file.Length; // read before the file is gone
            if (!Delete(file)) continue;
            total -= length;
            removed++;
        }
        Log.Info($"Cache: {removed} entries used longest ago removed ({before / 1048576} MB down to {total / 1048576} MB).");
    }

    private static bool Delete(FileInfo file)
    {
        try { file.Delete(); return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    private static void Touch(string path)
    {
        try { File.SetLastWriteTimeUtc(path, DateTime.UtcNow); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { } // read-only cache: it just ages
    }

    /// <summary>The payload stored under the key, or null on a miss (a corrupt entry is logged, removed and counted a miss).</summary>
    public byte[]? Read(string kind, string key) => Read(kind, key, 0) is { } entry ? entry.Body : null;

    /// <summary>
    /// An entry written with a head of <paramref name="headLength"/> bytes (say, a picture's size) before its body,
    /// read straight into two arrays so a large body is never copied; null on a miss.
    /// </summary>
    public (byte[] Head, byte[] Body)? Read(string kind, string key, int headLength)
    {
        var path = PathOf(kind, key);
        string fault;
        try
        {
            // Sharing deletion lets the art helper replace an entry while it is read here (Windows refuses it otherwise).
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 1, FileOptions.SequentialScan);
            Span<byte> header = stackalloc byte[HeaderLength];
            if (stream.ReadAtLeast(header, HeaderLength, throwOnEndOfStream: false) < HeaderLength || !header[..4].SequenceEqual(Magic))
                fault = "not a cache file";
            else if (BinaryPrimitives.ReadInt32LittleEndian(header[4..]) != FormatVersion)
                fault = "another format version";
            else
            {
                var length = BinaryPrimitives.ReadInt64LittleEndian(header[8..]);
                var actual = stream.Length - HeaderLength;
                if (length != actual || length < headLength || length > Array.MaxLength)
                    fault = $"{actual} bytes where {length} were written";
                else
                {
                    var head = new byte[headLength];
                    var body = new byte[length - headLength];
                    stream.ReadExactly(head);
                    stream.ReadExactly(body);
                    if (Sum(head, body).SequenceEqual(header.Slice(16, 32)))
                    {
                        Interlocked.Increment(ref _hits);
                        Touch(path);
                        return (head, body);
                    }
                    fault = "checksum mismatch";
                }
            }
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            Interlocked.Increment(ref _misses);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Cannot read the cache entry {DesktopHost.Private(path)} ({e.Message}); making it again.");
            Interlocked.Increment(ref _misses);
            return null;
        }
        Log.Warning($"Cache entry {DesktopHost.Private(path)} is corrupt ({fault}); making it again.");
        try { File.Delete(path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        Interlocked.Increment(ref _misses);
        return null;
    }

    /// <summary>Stores a payload: written to a temporary file beside the entry, flushed to disk, then moved over it.</summary>
    public void Write(string kind, string key, ReadOnlySpan<byte> payload) => Write(kind, key, [], payload);

    /// <summary>Stores a head and a body as one payload (read back with <see cref="Read(string, string, int)"/>).</summary>
    public void Write(string kind, string key, ReadOnlySpan<byte> head, ReadOnlySpan<byte> body)
    {
        var path = PathOf(kind, key);
        var folder = Path.GetDirectoryName(path)!;
        // Unique per writer: two threads may make the same entry (two files with the same content) at once.
        var temp = Path.Combine(folder, $".{key}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        try
        {
            Directory.CreateDirectory(folder);
            Span<byte> header = stackalloc byte[HeaderLength];
            Magic.CopyTo(header);
            BinaryPrimitives.WriteInt32LittleEndian(header[4..], FormatVersion);
            BinaryPrimitives.WriteInt64LittleEndian(header[8..], head.Length + body.Length);
            Sum(head, body).CopyTo(header[16..]);
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(header);
                stream.Write(head);
                stream.Write(body);
                stream.Flush(flushToDisk: true);
            }
            AtomicFile.Replace(temp, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            if (Interlocked.Increment(ref _writeWarnings) == 1)
                Log.Warning($"Cannot write to the cache {DesktopHost.Private(Folder)} ({e.Message}); the next start makes everything again.");
        }
    }

    private static byte[] Sum(ReadOnlySpan<byte> head, ReadOnlySpan<byte> body)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(head);
        hash.AppendData(body);
        return hash.GetHashAndReset();
    }
}
