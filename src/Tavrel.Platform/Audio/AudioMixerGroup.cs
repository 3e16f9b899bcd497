namespace Tavrel.Platform;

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
