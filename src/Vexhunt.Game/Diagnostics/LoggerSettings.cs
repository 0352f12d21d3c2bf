namespace Vexhunt.Game.Diagnostics;

/// <summary>
/// Switches of the logger: a master switch, the collection switch, and one console switch per class,
/// found by the class's name. The values come from the settings file; all are off until set.
/// </summary>
public sealed class LoggerSettings
{
    public bool LoggerEnabled;
    public bool SaveLogsToFile;
    public bool Bootstrap;
    public bool EventRegistrator;
    public bool AudioManager;
    public bool LoadScreen;
    public bool Auth;
    public bool NetworkTCP;
    public bool NetworkTCPBufferView;
    public bool Logger;
    public bool StateMachine;
    public bool CoroutineManager;
    public bool MainMenuController;
    public bool GameSceneController;
    public bool GeoService;
    public bool DataFetcher;
    public bool ItemsController;
    public bool GameMechanicsTest;
    public bool GameMechanicsTest2;
    public bool Game_StateMachine;
    public bool WeaponAndMobsController;
    public bool DebugView;
    public bool AuthUIView;
    public bool AuthSignUpView;
    public bool AuthSignInView;
    public bool WorldRenderer;
    public bool MainUIView;
    public bool VexlingInfoView;
    public bool UpMenuScrollableView;
    public bool DownChatView;
    public bool UpMenuScrollableItem;
    public bool SelectedItemView;
    public bool PanelBatteryView;
    public bool PanelGunView;
    public bool PanelToolsView;

    /// <summary>The plain lines of the last run, filled when the logger is disposed.</summary>
    public List<string> LastLog = new();

    private static readonly System.Reflection.FieldInfo[] Switches = typeof(LoggerSettings)
        .GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance)
        .Where(f => f.FieldType == typeof(bool))
        .ToArray();

    private static readonly Dictionary<string, Func<LoggerSettings, bool>> SwitchByName = BuildSwitchTable();

    /// <summary>The current value of the switch named like the class, or true when there is none.</summary>
    public bool SwitchFor(string className) => !SwitchByName.TryGetValue(className, out var read) || read(this);

    /// <summary>Sets the switch of that name (letter case aside); false when there is no such switch.</summary>
    public bool TrySetSwitch(string name, bool value)
    {
        var field = Array.Find(Switches, f => string.Equals(f.Name, name, StringComparison.OrdinalIgnoreCase));
        field?.SetValue(this, value);
        return field is not null;
    }

    public void EnableAll() => SetAll(true);

    public void DisableAll() => SetAll(false);

    public void ClearFileLogs()
    {
        LastLog.Clear();
        Engine.Diagnostics.EngineConsole.Info("Text logs cleared.");
    }

    private static Dictionary<string, Func<LoggerSettings, bool>> BuildSwitchTable()
    {
        var table = new Dictionary<string, Func<LoggerSettings, bool>>(StringComparer.Ordinal);
        foreach (var field in Switches)
        {
            var target = System.Linq.Expressions.Expression.Parameter(typeof(LoggerSettings));
            var read = System.Linq.Expressions.Expression.Field(target, field);
            table.TryAdd(field.Name, System.Linq.Expressions.Expression.Lambda<Func<LoggerSettings, bool>>(read, target).Compile());
        }
        return table;
    }

    private void SetAll(bool value)
    {
        foreach (var field in Switches)
        {
            field.SetValue(this, value);
        }
    }
}
