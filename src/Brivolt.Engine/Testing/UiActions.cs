using Brivolt.Engine.UI;

namespace Brivolt.Engine.Testing;

/// <summary>
/// What a user does, by object name, on any host: the test kit and the automation runner share these.
/// Each returns null when done, or the reason it could not be done.
/// </summary>
public static class UiActions
{
    /// <summary>Clicks the first active object named <paramref name="name"/> (its button, toggle, input field or drop-down).</summary>
    public static string? Click(EngineHost host, string name)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (host.Scenes.Find(name) is not { } target)
        {
            return $"no active object named '{name}'";
        }

        if (target.GetComponent<Selectable>() is not { } control)
        {
            return $"'{name}' is not a control";
        }

        return control.SimulateClick() ? null : $"'{name}' is not interactable";
    }

    /// <summary>Replaces the text of input field <paramref name="name"/> as typing would (focus, then the new text; value-changed fires).</summary>
    public static string? Type(EngineHost host, string name, string text)
    {
        if (FindField(host, name, out var field) is { } error)
        {
            return error;
        }

        field!.ActivateInputField();
        field.Text = text ?? string.Empty;
        return null;
    }

    /// <summary>Return in input field <paramref name="name"/>: end of editing, then submit.</summary>
    public static string? Submit(EngineHost host, string name)
    {
        if (FindField(host, name, out var field) is { } error)
        {
            return error;
        }

        field!.SimulateSubmit();
        return null;
    }

    /// <summary>The text shown by the first active object named <paramref name="name"/>: a label's markup, an input field's text, a drop-down's caption; null when there is none.</summary>
    public static string? TextOf(EngineHost host, string name)
    {
        ArgumentNullException.ThrowIfNull(host);
        var target = host.Scenes.Find(name);
        if (target is null)
        {
            return null;
        }

        if (target.GetComponent<Label>() is { } label)
        {
            return label.Text;
        }

        if (target.GetComponent<InputField>() is { } field)
        {
            return field.Text;
        }

        if (target.GetComponent<Dropdown>() is { } dropdown)
        {
            return dropdown.CaptionText;
        }

        return target.GetComponentInChildren<Label>()?.Text;
    }

    private static string? FindField(EngineHost host, string name, out InputField? field)
    {
        ArgumentNullException.ThrowIfNull(host);
        field = host.Scenes.Find(name)?.GetComponent<InputField>();
        if (field is null)
        {
            return host.Scenes.Find(name) is null ? $"no active object named '{name}'" : $"'{name}' is not an input field";
        }

        return field.IsInteractableNow ? null : $"'{name}' is not interactable";
    }
}
