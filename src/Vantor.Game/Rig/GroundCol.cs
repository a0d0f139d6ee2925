using Vantor.Engine;
using Color = Vantor.Engine.Color;

namespace Vantor.Rig;

/// <summary>What a terrain surface is made of: how it sounds when struck and the colour of its debris.</summary>
public sealed class GroundCol : Behaviour
{
    public enum SoundMaterial
    {
        rock = 0,
        wood = 1,
        metal = 2,
        plastic = 3,
        furniture = 4,
        snow = 5,
        cardboard = 6,
        none = 7,
        snake = 8,
        solidmetal = 9,
    }

    /// <summary>Tint of debris thrown from this surface.</summary>
    public Color groundCol = new(0.7f, 0.6f, 0.3f, 1f);

    public SoundMaterial material = SoundMaterial.rock;
}
