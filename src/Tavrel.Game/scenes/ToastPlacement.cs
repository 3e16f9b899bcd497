using System.Numerics;
using Tavrel.Platform;

/// <summary>
/// Where the toasts rise on each screen. They outlive the scenes, but what must stay readable does
/// not sit in the same place on every screen: on the menu the account's figures fill the middle,
/// where the toasts rise elsewhere, so there they start at the account's name and come to rest over
/// the logo instead.
/// </summary>
public sealed class ToastPlacement : Component
{
    /// <summary>The column's centre (canvas units from its middle) on the menu and on every other screen.</summary>
    public static readonly float MenuY = 330f, OtherY = -420f;

    public Transform? column;

    protected override void OnUpdate()
    {
        if (column is null) return;
        float y = Engine.Scenes.ActiveSceneIndex == SceneController.menuSceneId ? MenuY : OtherY;
        if (column.LocalPosition.Y != y) column.LocalPosition = new Vector3(column.LocalPosition.X, y, 0f);
    }
}
