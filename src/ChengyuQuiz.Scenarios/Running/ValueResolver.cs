/*
 * Replaces the placeholders in a scenario's texts and numbers with what the attached game holds at
 * the time of the call. Text and Number both go through Fill, which sends each match either to the
 * preference store or to FieldText, where the scene is searched for the component and its member
 * is read. An unknown component or field throws a ScenarioStepException, while an absent
 * preference becomes empty text.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using ChengyuQuiz.Engine.Nodes;
using ChengyuQuiz.Engine.UI;
using UiText = ChengyuQuiz.Engine.UI.Text;

namespace ChengyuQuiz.Scenarios.Running;

/// <summary>Fills in {Type.m_Field} (the field's current value) and {pref:Key} (the preference, empty when absent).</summary>
public sealed partial class ValueResolver(IScenarioGame game)
{
    public string Text(TextValue value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return Fill(value.Template);
    }

    /// <summary>The number after its placeholders are filled in; a step error when it is not one then.</summary>
    public double Number(NumberValue value)
    {
        ArgumentNullException.ThrowIfNull(value);
        var text = Fill(value.Template);
        return NumberValue.TryParse(text, out var number)
            ? number
            : throw new ScenarioStepException($"'{value.Template}' is '{text}', which is not a number");
    }

    public string Fill(string template)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (!template.Contains('{', StringComparison.Ordinal))
            return template;
        // Replacement is a single pass: braces inside a filled-in value are not filled in again.
        return Placeholder().Replace(template, match =>
        {
            var name = match.Groups[1].Value;
            return name.StartsWith("pref:", StringComparison.Ordinal)
                ? StoredPreference.Read(game.Preferences, name["pref:".Length..]).ToString()
                : FieldText(name);
        });
    }

    private string FieldText(string name)
    {
        // The pattern lets a name without the pref: prefix through only with exactly one dot, so
        // the index is valid. Hud.m_Score splits into Hud and m_Score.
        var dot = name.IndexOf('.', StringComparison.Ordinal);
        var (typeName, field) = (name[..dot], name[(dot + 1)..]);
        var component = SceneSearch.FindComponent(game.Loop, typeName)
            ?? throw new ScenarioStepException($"{{{name}}}: there is no component {typeName} in the scene");
        if (!SceneSearch.TryReadMember(component, field, out var value))
            throw new ScenarioStepException($"{{{name}}}: {component.GetType().Name} has no field {field}");
        return AsText(value);
    }

    /// <summary>A string as it is, a number in invariant form, a text element's content.</summary>
    public static string AsText(object? value) => value switch
    {
        null => "",
        string s => s,
        UiText text => text.Value,
        InputField field => field.Text,
        UiNode node => SceneSearch.ShownText(node) ?? node.Name,
        IFormattable formattable => formattable.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    /// <summary>
    /// Braces around anything else, such as {0}, do not match and stay in the text as written.
    /// </summary>
    [GeneratedRegex(@"\{(pref:[^{}]+|[A-Za-z_][A-Za-z0-9_]*\.[A-Za-z_][A-Za-z0-9_]*)\}", RegexOptions.CultureInvariant)]
    private static partial Regex Placeholder();
}
