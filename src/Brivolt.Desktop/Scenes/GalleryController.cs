using Brivolt.Engine;

namespace Brivolt.Desktop.Scenes;

/// <summary>Closes the gallery's modal panel on escape and logs the scene's start.</summary>
internal sealed class GalleryController : Component
{
    public SceneObject? ModalPanel { get; set; }

    protected override void Start() => Log.Info("✅ Gallery ready");

    protected override void Update()
    {
        if (Input.GetKeyDown("escape") && ModalPanel is { ActiveSelf: true })
        {
            ModalPanel.SetActive(false);
            Log.Info("Gallery panel closed");
        }
    }
}
