// Every test makes its own world and the game keeps its state there, so test classes run in parallel. The
// desktop tests share one collection: SDL, the X display and the process environment are the process's own.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]

namespace Sightrix.Tests
{
    [CollectionDefinition(DesktopCollection.NAME)]
    public sealed class DesktopCollection
    {
        public const string NAME = "Desktop";
    }
}
