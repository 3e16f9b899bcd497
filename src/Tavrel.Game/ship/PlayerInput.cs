using Tavrel.Platform;

/// <summary>
/// Turns the primary pointer into the ship's command each frame: toward the finger at full speed
/// (a sign, never a fraction) until the ship is within 0.1 world units of it, nothing while the
/// finger is on the interface, the raw "Horizontal" axis while no finger is down, and 0 at once in
/// the frame the finger lifts.
/// </summary>
public sealed class PlayerInput : Component
{
    private const float DeadZone = 0.1f;

    public PlayerMotor? motor;
    public float startPos;
    public float currentPos;
    public Camera? cam;

    protected override void OnStart()
    {
        motor ??= GetComponent<PlayerMotor>();
        cam = Engine.Rendering.MainCamera;
    }

    protected override void OnUpdate()
    {
        if (motor is null) return;
        var input = Input;
        var ui = Engine.Ui;
        if (input.PointerDown && !ui.IsPointerOverInterface) startPos = input.PointerPosition.X;

        float command;
        if (!input.PointerHeld) command = input.GetAxisRaw("Horizontal");
        else if (ui.IsPointerOverInterface || cam is null) command = 0f;
        else
        {
            // In view coordinates, not pixels: the same finger aims at the same place in any window.
            currentPos = cam.ViewToWorld(input.PointerView).X;
            float offset = currentPos - motor.Transform.LocalPosition.X;
            if (MathF.Abs(offset) > DeadZone)
            {
                command = MathF.Sign(offset);
                startPos = currentPos;
            }
            else command = 0f;
        }

        motor.xMov = input.PointerUp ? 0f : command;
    }
}
