using Tavrel.Platform;

/// <summary>
/// The ship's weapons state: the bullet type every gun fires and which gun set is on, each with
/// its own remaining game time. A new boost of either kind replaces the current one and its time;
/// when a time runs out the weapon goes back to normal on the following frame.
/// </summary>
public sealed class BoostControl : Component
{
    public List<NormalBulletShooter> normalBulletShooters = [];
    public List<NormalBulletShooter> areaBulletShooters = [];
    public SceneObject? normalShooters;
    public SceneObject? AreaShooters;
    public Template? normalBulletTemplate;
    public Template? powerBulletTemplate;
    public Template? rocketTemplate;
    public float currentTypeTime;
    public float currentModeTime;
    public BulletMode currentMode;
    public BulletType currentType;
    public Animator? playerAnim;

    private GameEvents.OnBulletModeEnterHandler? _modeEnter;
    private GameEvents.OnBulletTypeChangeHandler? _typeChange;

    protected override void OnCreate()
    {
        _modeEnter = ModeEnter;
        _typeChange = TypeChange;
        GameEvents.onBulletModeEnter += _modeEnter;
        GameEvents.onBulletTypeChange += _typeChange;
    }

    protected override void OnDestroy()
    {
        GameEvents.onBulletModeEnter -= _modeEnter;
        GameEvents.onBulletTypeChange -= _typeChange;
    }

    protected override void OnStart()
    {
        currentMode = BulletMode.Normal;
        currentType = BulletType.Normal;
        ChangeType();
        ChangeMode();
    }

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        if (currentModeTime > 0) currentModeTime -= dt;
        else if (currentMode != BulletMode.Normal)
        {
            currentMode = BulletMode.Normal;
            ChangeMode();
        }

        if (currentTypeTime > 0) currentTypeTime -= dt;
        else if (currentType != BulletType.Normal)
        {
            currentType = BulletType.Normal;
            ChangeType();
        }
    }

    public void TypeChange(BulletType type, float time)
    {
        currentType = type;
        ChangeType();
        currentTypeTime = time;
    }

    public void ModeEnter(BulletMode mode, float time)
    {
        currentMode = mode;
        ChangeMode();
        currentModeTime = time;
    }

    public void ChangeType()
    {
        switch (currentType)
        {
            case BulletType.Power: SetBullets(powerBulletTemplate); break;
            case BulletType.Rocket: SetBullets(rocketTemplate); break;
            default: SetBullets(normalBulletTemplate); break;
        }
    }

    public void ChangeMode()
    {
        if (currentMode == BulletMode.Area) SetAreaShooters();
        else SetNormalShooters();
    }

    /// <summary>Both gun sets always carry the current type, so the area guns fire it as soon as they come on.</summary>
    public void SetBullets(Template? g)
    {
        foreach (var gun in normalBulletShooters) gun.bulletTemplate = g;
        foreach (var gun in areaBulletShooters) gun.bulletTemplate = g;
    }

    public void SetNormalShooters()
    {
        playerAnim?.SetBool("Big", false);
        foreach (var gun in normalBulletShooters) gun.SceneObject.SetActive(true);
        foreach (var gun in areaBulletShooters) gun.SceneObject.SetActive(false);
    }

    public void SetAreaShooters()
    {
        playerAnim?.SetBool("Big", true);
        foreach (var gun in normalBulletShooters) gun.SceneObject.SetActive(false);
        foreach (var gun in areaBulletShooters) gun.SceneObject.SetActive(true);
    }
}
