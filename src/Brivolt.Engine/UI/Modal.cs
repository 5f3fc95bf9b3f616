namespace Brivolt.Engine.UI;

/// <summary>
/// Marks a modal panel: while its object is active, pointer input reaches only the panel and what lies under it in the
/// tree (the last active modal in draw order wins). Clicks elsewhere do nothing.
/// </summary>
public sealed class Modal : Component
{
}
