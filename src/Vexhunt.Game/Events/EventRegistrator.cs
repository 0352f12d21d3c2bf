using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using Vexhunt.Engine.Scene;
using Vexhunt.Game.Diagnostics;

namespace Vexhunt.Game.Events;

/// <summary>
/// One named event: actions registered under text keys, called all together or one by key, every step logged.
/// </summary>
public sealed class EventRegistrator
{
    private const string Masked = "***";

    private readonly string _name;
    private readonly Logger? _logger;
    private readonly int _credentialElement;
    private readonly List<KeyValuePair<string, (Action<object?> Action, object? Owner)>> _actions = new();

    /// <param name="credentialElement">Index of the tuple element that carries a password or token, shown masked; -1 for none.</param>
    public EventRegistrator(Logger? logger, string name, int credentialElement = -1)
    {
        _logger = logger;
        _name = name;
        _credentialElement = credentialElement;
        _logger?.LogEvent<EventRegistrator>("Created event: " + name);
    }

    public string Name => _name;

    public int Count => _actions.Count;

    public bool Has(string key) => IndexOf(key) >= 0;

    public void Register(string nameAction, Action<object?> action, object? owner = null)
    {
        _logger?.LogEvent<EventRegistrator>(_name + " register " + nameAction + " action");
        if (IndexOf(nameAction) >= 0)
        {
            throw new ArgumentException($"Action {nameAction} is already registered on {_name}.", nameof(nameAction));
        }
        _actions.Add(new(nameAction, (action, owner ?? OwnerOf(action))));
    }

    public void UnRegister(string nameAction)
    {
        var index = IndexOf(nameAction);
        if (index >= 0)
        {
            _actions.RemoveAt(index);
        }
        _logger?.LogEventRemoved<EventRegistrator>(_name + " unregister " + nameAction + " action");
    }

    public void UnRegisterAll()
    {
        _actions.Clear();
        _logger?.LogEventRemoved<EventRegistrator>("Cleared event: " + _name);
    }

    public void CallEvent(object? value)
    {
        var text = new StringBuilder();
        foreach (var (key, entry) in _actions)
        {
            text.Append("    ActionKey: ").Append(key)
                .Append(", Target: ").Append(TextOf(entry.Owner, -1))
                .Append(", Value: ").Append(TextOf(value, _credentialElement)).Append('\n');
        }
        _logger?.LogEvent<EventRegistrator>(_name + " called:\n" + text);
        foreach (var (_, entry) in _actions.ToArray())
        {
            entry.Action(value);
        }
    }

    public void CallEvent(string key, object? value)
    {
        var index = IndexOf(key);
        if (index < 0)
        {
            _logger?.LogEvent<EventRegistrator>(
                "Action not founded! Key: " + key + ", Event: " + _name + ", Value: " + TextOf(value, _credentialElement));
            return;
        }
        var entry = _actions[index].Value;
        _logger?.LogEvent<EventRegistrator>(
            _name + " called > ActionKey: " + key + ", Target: " + TextOf(entry.Owner, -1) + ", Value: " + TextOf(value, _credentialElement));
        entry.Action(value);
    }

    /// <summary>
    /// The text form of a payload or an owner; the credential element of a tuple shows as three asterisks, and so does
    /// any other payload of an event that carries a credential, since it could be nothing but the secret itself.
    /// </summary>
    public static string TextOf(object? value, int credentialElement = -1) => value switch
    {
        null => "",
        ITuple tuple => TupleText(tuple, credentialElement),
        _ when credentialElement >= 0 => Masked,
        bool b => b ? "True" : "False",
        int i => i.ToString(System.Globalization.CultureInfo.InvariantCulture),
        string s => s,
        Component c => c.IsDestroyed ? c.GetType().Name : $"{c.gameObject.Name} ({c.GetType().Name})",
        _ => value.GetType().Name,
    };

    private static string TupleText(ITuple tuple, int credentialElement)
    {
        var parts = new string[tuple.Length];
        for (var i = 0; i < tuple.Length; i++)
        {
            parts[i] = i == credentialElement ? Masked : TextOf(tuple[i]);
        }
        return "(" + string.Join(", ", parts) + ")";
    }

    private int IndexOf(string key) => _actions.FindIndex(p => p.Key == key);

    private static object? OwnerOf(Action<object?> action)
    {
        var target = action.Target;
        if (target is null || !target.GetType().Name.StartsWith("<>", StringComparison.Ordinal))
        {
            return target;
        }
        // A lambda's closure: its owner is the object the lambda was written in.
        var self = target.GetType().GetField("<>4__this", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        return self?.GetValue(target);
    }
}
