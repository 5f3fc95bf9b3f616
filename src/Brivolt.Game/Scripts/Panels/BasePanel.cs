using Brivolt.Engine;

namespace Brivolt.Game;

/// <summary>A whole panel object that can be shown and hidden: while shown it and its children are drawn and take input.</summary>
public class BasePanel : Component
{
    /// <summary>Makes the panel's object active.</summary>
    public virtual void Show() => SceneObject.SetActive(true);

    /// <summary>Makes the panel's object inactive.</summary>
    public virtual void Hide() => SceneObject.SetActive(false);
}
