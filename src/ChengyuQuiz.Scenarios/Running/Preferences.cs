using System.Globalization;
using ChengyuQuiz.Engine.Platform.Preferences;

namespace ChengyuQuiz.Scenarios.Running;

/// <summary>A stored preference with its kind, as the store keeps it.</summary>
public readonly record struct StoredPreference(bool Present, double? Number, string? Text)
{
    public static StoredPreference Read(PreferenceStore store, string key)
    {
        ArgumentNullException.ThrowIfNull(store);
        if (!store.HasKey(key))
            return default;
        // The store answers the default for a key of another kind, so a value unlike both defaults tells the kind.
        const string noText = "\u0000";
        if (store.GetString(key, noText) is var text && text != noText)
            return new StoredPreference(true, null, text);
        var single = store.GetFloat(key, float.NaN);
        if (!float.IsNaN(single))
            return new StoredPreference(true, single, null);
        return new StoredPreference(true, store.GetInt(key), null);
    }

    /// <summary>The value as text: a number in invariant form, empty when absent.</summary>
    public override string ToString() =>
        !Present ? "" : Text ?? Number!.Value.ToString(CultureInfo.InvariantCulture);
}
