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

/// <summary>A bus of the mixer. Sources route to one through <see cref="AudioSource.Output"/>.</summary>
public sealed class AudioMixerGroup
{
    internal readonly List<MixerParameter> Parameters = [];

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        Mixer = mixer;
        Name = name;
        Parent = parent;
    }

    /// <summary>The mixer this group belongs to.</summary>
    public AudioMixer Mixer { get; }
    public string Name { get; }
    public AudioMixerGroup? Parent { get; }

    /// <summary>The group's own fader in decibels, before its exposed parameters.</summary>
    public float VolumeDb { get; set; }

    /// <summary>This group's own gain: its fader times every parameter bound to it.</summary>
    public float OwnGain
    {
        get
        {
            float gain = AudioMixer.DbToLinear(VolumeDb);
            for (int i = 0; i < Parameters.Count; i++) gain *= AudioMixer.DbToLinear(Parameters[i].Db);
            return gain;
        }
    }

    /// <summary>Gain heard by a source routed here: the product of own gains up to the master.</summary>
    public float Gain
    {
        get
        {
            float gain = 1f;
            for (var g = this; g is not null && gain > 0; g = g.Parent) gain *= g.OwnGain;
            return gain;
        }
    }

    public override string ToString() => $"{Mixer.Name}/{Name}";
}

internal sealed class MixerParameter(string name, AudioMixerGroup group)
{
    public string Name { get; } = name;
    public AudioMixerGroup Group { get; } = group;
    public float Db { get; set; }
}
