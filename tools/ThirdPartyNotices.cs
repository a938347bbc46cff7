// Writes the third-party notices of a published program: every package its .deps.json lists (the .NET runtime and
// ASP.NET Core packs included), with its version, licence, copyright and project address, then the licence texts.
// A package whose licence cannot be told is an error: nothing ships without its notice.
//   dotnet run tools/ThirdPartyNotices.cs -- PUBLISH_DIR OUTPUT_FILE NUGET_PACKAGES_DIR LICENCES_DIR
using System.Text;
using System.Text.Json;
using System.Xml.Linq;

if (args.Length != 4) { Console.Error.WriteLine("usage: ThirdPartyNotices PUBLISH_DIR OUTPUT_FILE NUGET_PACKAGES_DIR LICENCES_DIR"); return 2; }
string publish = args[0], output = args[1], packagesDir = args[2], licencesDir = args[3];
var deps = Directory.GetFiles(publish, "*.deps.json");
if (deps.Length == 0) { Console.Error.WriteLine($"no .deps.json in {publish}"); return 1; }

// What the package files leave unsaid (packages.tsv): a licence for a package that names none, or "+LICENCE" for a
// native library a package carries under a licence of its own.
var extra = new Dictionary<string, (string licence, string note)>(StringComparer.OrdinalIgnoreCase);
foreach (var line in File.ReadAllLines(Path.Combine(licencesDir, "packages.tsv")))
{
    if (line.Length == 0 || line[0] == '#') continue;
    var f = line.Split('\t');
    extra[f[0]] = (f[1], f[2]);
}

var libraries = new SortedDictionary<string, string>(StringComparer.OrdinalIgnoreCase); // id -> version
foreach (var file in deps)
{
    using var doc = JsonDocument.Parse(File.ReadAllText(file));
    foreach (var lib in doc.RootElement.GetProperty("libraries").EnumerateObject())
    {
        string type = lib.Value.GetProperty("type").GetString() ?? "";
        if (type is not ("package" or "runtimepack")) continue; // "project": the program's own
        var slash = lib.Name.IndexOf('/');
        string id = lib.Name[..slash], version = lib.Name[(slash + 1)..];
        if (type == "runtimepack" && id.StartsWith("runtimepack.", StringComparison.Ordinal)) id = id["runtimepack.".Length..];
        libraries[id] = version;
    }
}

var body = new StringBuilder();
var texts = new SortedSet<string>(StringComparer.Ordinal);
var fullNotices = new List<(string id, string text)>();
int missing = 0;
body.AppendLine("THIRD-PARTY NOTICES");
body.AppendLine();
body.AppendLine("This program includes the following libraries. Each is used under its own licence; the texts follow the list.");
body.AppendLine();
foreach (var (id, version) in libraries)
{
    string dir = Path.Combine(packagesDir, id.ToLowerInvariant(), version.ToLowerInvariant());
    var nuspecPath = Directory.Exists(dir) ? Directory.GetFiles(dir, "*.nuspec").FirstOrDefault() : null;
    if (nuspecPath is null) { Console.Error.WriteLine($"{id} {version}: its package is not in {packagesDir}"); missing++; continue; }
    var meta = XDocument.Load(nuspecPath).Root!.Elements().First(e => e.Name.LocalName == "metadata");
    string? Field(string name) => meta.Elements().FirstOrDefault(e => e.Name.LocalName == name)?.Value.Trim();
    var licenceElement = meta.Elements().FirstOrDefault(e => e.Name.LocalName == "license");
    string? licence = licenceElement?.Attribute("type")?.Value == "expression" ? licenceElement.Value.Trim() : null;
    string? licenceFile = licenceElement?.Attribute("type")?.Value == "file" ? Path.Combine(dir, licenceElement.Value.Trim()) : null;
    extra.TryGetValue(id, out var more);
    if (licence is null && licenceFile is null && more.licence is { } l && !l.StartsWith('+')) licence = l;

    body.AppendLine($"{id} {version}");
    body.AppendLine($"  licence: {licence ?? (licenceFile is not null ? "see its licence below" : "?")}");
    if (Field("copyright") is { Length: > 0 } copyright) body.AppendLine($"  copyright: {copyright}");
    if (Field("authors") is { Length: > 0 } authors) body.AppendLine($"  authors: {authors}");
    if (Field("projectUrl") is { Length: > 0 } url) body.AppendLine($"  project: {url}");
    if (more.note is { Length: > 0 }) body.AppendLine($"  note: {more.note}");
    body.AppendLine();

    if (more.licence is { } m && m.StartsWith('+')) texts.Add(m[1..]);
    if (licenceFile is not null && File.Exists(licenceFile)) fullNotices.Add(($"{id} {version}: licence", File.ReadAllText(licenceFile)));
    else if (licence is null) { Console.Error.WriteLine($"{id} {version}: no licence is known (add it to packages.tsv)"); missing++; }
    else
    {
        // An expression such as "MIT" or "Apache-2.0 OR MIT": every licence it names.
        foreach (var part in licence.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (part is "OR" or "AND" or "WITH" || part.Trim('(', ')').Length == 0) continue;
            string name = part.Trim('(', ')');
            if (!File.Exists(Path.Combine(licencesDir, name + ".txt"))) { Console.Error.WriteLine($"{id} {version}: no text for the licence {name} (add {name}.txt)"); missing++; }
            else texts.Add(name);
        }
    }
    // The runtime's own notices: the code of others it is built from.
    foreach (var n in new[] { "THIRD-PARTY-NOTICES.TXT", "THIRD-PARTY-NOTICES.txt", "ThirdPartyNotices.txt" })
        if (File.Exists(Path.Combine(dir, n))) { fullNotices.Add(($"{id} {version}: its third-party notices", File.ReadAllText(Path.Combine(dir, n)))); break; }
}
if (missing > 0) return 1;

foreach (var name in texts)
{
    body.AppendLine(new string('=', 78));
    body.AppendLine($"Licence: {name}");
    body.AppendLine(new string('=', 78));
    body.AppendLine(File.ReadAllText(Path.Combine(licencesDir, name + ".txt")).TrimEnd());
    body.AppendLine();
}
foreach (var (title, text) in fullNotices)
{
    body.AppendLine(new string('=', 78));
    body.AppendLine(title);
    body.AppendLine(new string('=', 78));
    body.AppendLine(text.TrimEnd());
    body.AppendLine();
}
File.WriteAllText(output, body.ToString());
Console.WriteLine($"{libraries.Count} libraries");
return 0;
