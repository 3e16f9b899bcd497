/// <summary>Values travel on signals and in authored data; keep them fixed.</summary>
public enum BulletType
{
    Normal = 0,
    Power = 1,
    Rocket = 2,
}

public enum BulletMode
{
    Normal = 0,
    Area = 1,
}

/// <summary>What a key of the on-screen keyboard does.</summary>
public enum KeyboardKey
{
    Letter = 0,
    Cancel = 1,
}
