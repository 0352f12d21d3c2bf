using System.Collections;

namespace Vexhunt.Game.Showcase;

/// <summary>
/// One screen or widget that can be opened on its own: a name for the command line, what it shows, and the steps
/// that bring the game from its first screen to it.
/// </summary>
public sealed record ShowcaseScene(string Name, string Shows, Func<ShowcaseStage, IEnumerator> Steps);
