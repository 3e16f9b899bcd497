namespace Tavrel.Platform;

/// <summary>
/// A tree of groups under <see cref="Master"/> with named, exposed decibel parameters. Each exposed
/// parameter is one fader on one group; a group's gain is its own volume times its parameters,
/// and what a source routed to it hears is the product of the gains from the group up to the master.
/// </summary>
public sealed class AudioMixer
{
    /// <summary>Levels at or below this are silence.</summary>
    public const float SilenceDb = -80f;

    private readonly List<AudioMixerGroup> _groups = [];
    private readonly Dictionary<string, MixerParameter> _parameters = new(StringComparer.Ordinal);

    public AudioMixer(string name = "Mixer")
    {
        Name = name;
        Master = new AudioMixerGroup(this, "Master", null);
        _groups.Add(Master);
    }

    public string Name { get; }
    public AudioMixerGroup Master { get; }
    public IReadOnlyList<AudioMixerGroup> Groups => _groups;

    /// <summary>Adds a group under <paramref name="parent"/> (the master when null).</summary>
    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent = null)
    {
        parent ??= Master;
        if (parent.Mixer != this) throw new ArgumentException("The parent belongs to another mixer.", nameof(parent));
        var group = new AudioMixerGroup(this, name, parent);
        _groups.Add(group);
        return group;
    }

    public AudioMixerGroup? FindGroup(string name)
    {
        foreach (var g in _groups)
        {
            if (g.Name == name) return g;
        }
        return null;
    }

    /// <summary>Exposes a decibel fader on <paramref name="group"/> under <paramref name="name"/> (case-sensitive).</summary>
    public void ExposeParameter(string name, AudioMixerGroup group, float initialDb = 0f)
    {
        if (group.Mixer != this) throw new ArgumentException("The group belongs to another mixer.", nameof(group));
        if (_parameters.ContainsKey(name)) throw new InvalidOperationException($"The parameter '{name}' is already exposed.");
        var parameter = new MixerParameter(name, group) { Db = initialDb };
        _parameters.Add(name, parameter);
        group.Parameters.Add(parameter);
    }

    /// <summary>Sets an exposed parameter in decibels; false if no such parameter or the value is not a number.</summary>
    public bool SetFloat(string name, float decibels)
    {
        if (float.IsNaN(decibels) || !_parameters.TryGetValue(name, out var p)) return false;
        p.Db = decibels;
        return true;
    }

    public bool GetFloat(string name, out float decibels)
    {
        if (_parameters.TryGetValue(name, out var p)) { decibels = p.Db; return true; }
        decibels = 0;
        return false;
    }

    /// <summary>Linear gain of a level: 10^(dB/20), and 0 at or below <see cref="SilenceDb"/>.</summary>
    public static float DbToLinear(float decibels) => decibels <= SilenceDb ? 0f : MathF.Pow(10f, decibels / 20f);
}

internal sealed class MixerParameter(string name, AudioMixerGroup group)
{
    public string Name { get; } = name;
    public AudioMixerGroup Group { get; } = group;
    public float Db { get; set; }
}
