using Tavrel.Platform;

namespace Velmora;

/// <summary>
/// The bloom switch. Reads "Bloom" on creation (absent means on, only 1 means on) and shows the
/// bloom object and the toggle to match, without storing anything; the choice is stored only when
/// the player flips the toggle.
/// </summary>
public sealed class OtherSettings : Component
{
    public SceneObject? bloom;
    public Toggle? bloomToggle;

    protected override void OnCreate()
    {
        bool on = Engine.Preferences.GetInt("Bloom", 1) == 1;
        bloom?.SetActive(on);
        // Without notifying: the toggle's change listener stores, and nothing changed yet.
        bloomToggle?.SetIsOnWithoutNotify(on);
    }

    public void ToggleVolume()
    {
        if (bloomToggle is null) return;
        bool on = bloomToggle.IsOn;
        bloom?.SetActive(on);
        Engine.Preferences.SetInt("Bloom", on ? 1 : 0);
    }
}
