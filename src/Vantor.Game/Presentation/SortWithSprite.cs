using Vantor.Engine;
using Vantor.Engine.Rendering;

namespace Vantor.Presentation;

/// <summary>Puts the climber's bending arms mesh into the sprites' drawing order, on the "Arms" layer.</summary>
public sealed class SortWithSprite : Behaviour
{
    public const string SortingLayer = "Arms";

    SkinnedMeshRenderer? ren;

    public override void Start()
    {
        ren = GetComponent<SkinnedMeshRenderer>();
        if (ren == null) return;
        ren.SortingLayerName = SortingLayer;
        ren.SortingOrder = 0;
    }
}
