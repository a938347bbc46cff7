namespace Sightrix.Server;

/// <summary>A built-in task as the boards show it.</summary>
public sealed record BoardTask(string Name, string Title, string Category);

/// <summary>The game's built-in tasks, read from the content this server's game build carries.</summary>
public sealed class Catalogue
{
    public IReadOnlyList<BoardTask> Tasks { get; }
    private readonly Dictionary<string, BoardTask> byName;

    public Catalogue(IEnumerable<BoardTask> tasks)
    {
        Tasks = tasks.ToList();
        byName = Tasks.ToDictionary(t => t.Name, StringComparer.Ordinal);
    }

    public static Catalogue FromGame()
    {
        var content = GameContent.LoadCached(GameContent.DefaultDir);
        return new Catalogue(content.catalogue.tasks
            .Where(t => !string.IsNullOrEmpty(t.taskTemplateKey))
            .Select(t => new BoardTask(t.name, t.shownName, t.taskType.ToString())));
    }

    public BoardTask? Find(string name) => byName.GetValueOrDefault(name);
}
