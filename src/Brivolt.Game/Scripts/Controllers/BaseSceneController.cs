using Brivolt.Engine;

namespace Brivolt.Game;

/// <summary>
/// Base of the scene controllers: gives each the session object, closes the scene's modal panels on escape, and
/// unsubscribes the controller from the room-server client when it is destroyed.
/// </summary>
public abstract class BaseSceneController : Component
{
    protected GlobalManager gm = null!;

    protected override void Awake() => gm = GlobalManager.Instance;

    protected override void Update()
    {
        if (Input.GetKeyDown("escape"))
            HideModals();
    }

    protected override void OnDestroy() => RemoveServerListeners();

    protected abstract void RemoveServerListeners();

    protected abstract void HideModals();
}
