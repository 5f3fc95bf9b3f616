namespace Brivolt.Engine.UI;

/// <summary>One active object in draw order, with its final rectangle and the clip that scroll views put on it.</summary>
/// <param name="SceneObject">The object; the renderer draws its <see cref="Image"/>, <see cref="Label"/> and control visuals.</param>
/// <param name="Rect">Its final rectangle in layout units.</param>
/// <param name="Clip">Draw only inside this rectangle (the screen, or the intersection of the scroll views above it).</param>
/// <param name="Depth">Depth in the tree (roots are 0).</param>
public readonly record struct DrawItem(SceneObject SceneObject, LayoutRect Rect, LayoutRect Clip, int Depth);
