using System.Globalization;
using Brivolt.Engine.UI;

namespace Brivolt.Engine.Testing;

/// <summary>
/// What a user does, by object name or <see cref="ObjectPath"/>, on any host: the test kit and the automation runner
/// share these. Each returns null when done, or the reason it could not be done.
/// </summary>
public static class UiActions
{
    /// <summary>Clicks the first active object named <paramref name="name"/> (its button, toggle, input field or drop-down).</summary>
    public static string? Click(EngineHost host, string name) => Click(host, ObjectPath.Of(name));

    /// <summary>Clicks the object at <paramref name="path"/>: a button is pressed, a toggle flips, a drop-down opens or closes.</summary>
    public static string? Click(EngineHost host, ObjectPath path)
    {
        if (FindControl<Selectable>(host, path, "a control", out var control) is { } error)
        {
            return error;
        }

        return control!.SimulateClick() ? null : $"'{path}' is not interactable";
    }

    /// <summary>Replaces the text of input field <paramref name="name"/> as typing would (focus, then the new text; value-changed fires).</summary>
    public static string? Type(EngineHost host, string name, string text) => Type(host, ObjectPath.Of(name), text);

    /// <summary>Replaces the text of the input field at <paramref name="path"/> as typing would.</summary>
    public static string? Type(EngineHost host, ObjectPath path, string text)
    {
        if (FindInteractable<InputField>(host, path, "an input field", out var field) is { } error)
        {
            return error;
        }

        field!.ActivateInputField();
        field.Text = text ?? string.Empty;
        return null;
    }

    /// <summary>Return in input field <paramref name="name"/>: end of editing, then submit, with Return down.</summary>
    public static string? Submit(EngineHost host, string name) => Submit(host, ObjectPath.Of(name));

    /// <summary>Return in the input field at <paramref name="path"/>: end of editing, then submit, with Return down.</summary>
    public static string? Submit(EngineHost host, ObjectPath path)
    {
        if (FindInteractable<InputField>(host, path, "an input field", out var field) is { } error)
        {
            return error;
        }

        // Return is down while the field ends editing and submits, so handlers that ask for the key see it.
        host.Input.WhileDown(GameKey.Return, field!.SimulateSubmit);
        return null;
    }

    /// <summary>
    /// Picks the option whose text is <paramref name="option"/> in the drop-down at <paramref name="path"/>, as opening
    /// the list and clicking that row would (the list closes; a different option notifies).
    /// </summary>
    public static string? Select(EngineHost host, ObjectPath path, string option)
    {
        ArgumentNullException.ThrowIfNull(option);
        if (FindInteractable<Dropdown>(host, path, "a drop-down", out var dropdown) is { } error)
        {
            return error;
        }

        var index = IndexOf(dropdown!.Options, option);
        if (index < 0)
        {
            return $"'{path}' has no option \"{option}\" (options: {string.Join(", ", dropdown.Options.Select(o => $"\"{o}\""))})";
        }

        if (host.Ui.OpenDropdown is { } open && open != dropdown)
        {
            host.Ui.CloseDropdownList();
        }

        dropdown.Choose(index);
        return null;
    }

    /// <summary>
    /// Moves the slider at <paramref name="path"/> to <paramref name="value"/>, as dragging its handle there would
    /// (a change notifies). A value outside the slider's range is refused, not clamped.
    /// </summary>
    public static string? SetValue(EngineHost host, ObjectPath path, float value)
    {
        if (FindInteractable<Slider>(host, path, "a slider", out var slider) is { } error)
        {
            return error;
        }

        var low = Math.Min(slider!.MinValue, slider.MaxValue);
        var high = Math.Max(slider.MinValue, slider.MaxValue);
        if (!float.IsFinite(value) || value < low || value > high)
        {
            return $"'{path}' takes values from {Show(low)} to {Show(high)}, not {Show(value)}";
        }

        slider.Value = value;
        return null;
    }

    /// <summary>The text shown by the first active object named <paramref name="name"/>: a label's markup, an input field's text, a drop-down's caption; null when there is none.</summary>
    public static string? TextOf(EngineHost host, string name) => TextOf(host, ObjectPath.Of(name));

    /// <summary>The text shown by the object at <paramref name="path"/>, as <see cref="TextOf(EngineHost, string)"/>.</summary>
    public static string? TextOf(EngineHost host, ObjectPath path)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(path);
        var target = path.Find(host.Scenes);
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

    private static int IndexOf(IReadOnlyList<string> options, string option)
    {
        for (var i = 0; i < options.Count; i++)
        {
            if (options[i] == option)
            {
                return i;
            }
        }

        return -1;
    }

    private static string? FindControl<T>(EngineHost host, ObjectPath path, string kind, out T? control)
        where T : Selectable
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(path);
        control = null;
        if (path.Resolve(host.Scenes, out var missing) is not { } target)
        {
            return missing;
        }

        control = target.GetComponent<T>();
        return control is null ? $"'{path}' is not {kind}" : null;
    }

    private static string? FindInteractable<T>(EngineHost host, ObjectPath path, string kind, out T? control)
        where T : Selectable
    {
        if (FindControl(host, path, kind, out control) is { } error)
        {
            return error;
        }

        return control!.IsInteractableNow ? null : $"'{path}' is not interactable";
    }

    private static string Show(float value) => value.ToString("0.###", CultureInfo.InvariantCulture);
}
