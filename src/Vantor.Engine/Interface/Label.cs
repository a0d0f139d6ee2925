namespace Vantor.Engine.Interface;

/// <summary>A line or block of interface text. Its colour's alpha fades it without touching the hue.</summary>
public sealed class Label : Behaviour
{
    public string text = "";
    public Color color = Color.White;
}
