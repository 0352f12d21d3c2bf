using Vexhunt.Engine.Scene;
using Vexhunt.Engine.UI;

namespace Vexhunt.Game.Account;

/// <summary>What the two account forms do alike with their fields and their root.</summary>
internal static class FormFields
{
    public static void Unwire(InputField field)
    {
        field.OnValueChanged.RemoveAllListeners();
        field.OnSubmit.RemoveAllListeners();
    }

    /// <summary>Enter in any of the fields presses the form's button, which does nothing while it is disabled.</summary>
    public static void SubmitOnEnter(Button button, params InputField[] fields)
    {
        foreach (var field in fields)
        {
            field.OnSubmit.AddListener(_ => button.Click());
        }
    }

    /// <summary>A form starts hidden, whatever its template left it as.</summary>
    public static void HideOnCreate(GameObject? rootObject)
    {
        if (rootObject is { activeSelf: true })
        {
            rootObject.SetActive(false);
        }
    }
}
