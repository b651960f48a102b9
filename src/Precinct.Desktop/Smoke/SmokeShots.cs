namespace Precinct.Desktop.Smoke;

/// <summary>Where a smoke stop's screenshot goes: beside the main one, named after the stop.</summary>
public static class SmokeShots
{
    public static string PathFor(string mainPng, string stop)
    {
        var folder = Path.GetDirectoryName(mainPng) ?? "";
        var stem = Path.GetFileNameWithoutExtension(mainPng);
        var ext = Path.GetExtension(mainPng);
        var safe = new string(stop.Select(c => char.IsLetterOrDigit(c) || c == '-' ? c : '-').ToArray());
        return Path.Combine(folder, $"{stem}-{safe}{(ext.Length == 0 ? ".png" : ext)}");
    }
}
