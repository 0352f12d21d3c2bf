using System.Collections;

namespace Vexhunt.Game.Showcase;

/// <summary>
/// One screen or widget that can be opened on its own: a name for the command line, what it shows, the steps that
/// bring the game from its first screen to it, and the map extract it is shown on (the generated city when none).
/// </summary>
public sealed record ShowcaseScene(string Name, string Shows, Func<ShowcaseStage, IEnumerator> Steps, ShowcaseMap? Map = null);

/// <summary>A map extract shipped beside the executable, and where in it the player stands.</summary>
public sealed record ShowcaseMap(string FileName, float Latitude, float Longitude);
