namespace Vexhunt.Game.Content;

/// <summary>Collects what was wrong with the settings while the good values are taken, and says it in one message.</summary>
internal sealed class SettingsProblems(string source, string outcome)
{
    private readonly List<string> _problems = new();

    /// <summary>Applies the value when <paramref name="problem"/> is null; otherwise notes the problem and keeps the old value.</summary>
    public void Take(string? problem, Action apply)
    {
        if (problem is null)
        {
            apply();
        }
        else
        {
            _problems.Add(problem);
        }
    }

    public void Note(string problem) => _problems.Add(problem);

    public string? Message => _problems.Count == 0
        ? null
        : $"{source}: {string.Join("; ", _problems)}. {outcome}";
}
