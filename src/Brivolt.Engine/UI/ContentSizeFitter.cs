namespace Brivolt.Engine.UI;

/// <summary>Makes its object as high as its content needs: the preferred height of its <see cref="VerticalLayout"/>, or of its label's text.</summary>
public sealed class ContentSizeFitter : Component
{
}
