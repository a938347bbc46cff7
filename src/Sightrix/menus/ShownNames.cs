using Sightrix.Engine;

namespace Sightrix;

/// <summary>
/// Names from the profile (tasks, playlists) inside running text such as a question: on one line, and cut to a
/// length a dialog can hold. Labels that show a name on its own cut it to their width (<see cref="Label.Ellipsis"/>).
/// </summary>
public static class ShownNames
{
    public const int MAX_IN_TEXT = 40;

    public static string Short(string? name, int max = MAX_IN_TEXT)
    {
        var flat = Label.OneLine(name ?? "").Trim();
        if (flat.Length <= max) return flat;
        int cut = max;
        if (char.IsHighSurrogate(flat[cut - 1])) cut--;
        return string.Concat(flat.AsSpan(0, cut).TrimEnd(), "\u2026");
    }
}
